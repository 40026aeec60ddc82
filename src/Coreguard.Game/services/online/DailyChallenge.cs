using Coreguard.Engine.Core;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// The daily challenge: an arcade run that starts from the day's seed, the same for every player.
/// The menu's "Daily challenge" button arms it; every play-scene load while it is armed (the run,
/// and its retries) starts the game's generators from the day's seed; the menu disarms it when it
/// starts again or another mode is chosen. Per thread, like the rest of the cross-scene state, so
/// a replay being verified on another thread never sees it.
/// </summary>
public static class DailyChallenge
{
    [ThreadStatic]
    private static int armedSeed;

    [ThreadStatic]
    private static bool armed;

    public static bool IsArmed => armed;

    public static int ArmedSeed => armedSeed;

    public static void Arm(int seed)
    {
        armedSeed = seed;
        armed = true;
    }

    public static void Disarm() => armed = false;

    /// <summary>The game generator's state at the start of a daily run on <paramref name="seed"/>.</summary>
    public static RandomState StartState(int seed) => new SeededRandom(seed).State;

    /// <summary>Puts the world's generators at the day's start when the challenge is armed and the mode is arcade.</summary>
    public static void ApplyTo(World world)
    {
        if (!armed || Menu.scrMenuManager.currentGameMode != GameModes.Arcade || world.Random is not SeededRandom game)
        {
            return;
        }

        game.SetState(StartState(armedSeed));
        world.EffectsRandom.SetState(new SeededRandom(armedSeed ^ 0x5EED).State);
    }
}
