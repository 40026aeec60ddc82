using Coreguard.Engine.Core;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// The daily challenge: an arcade run that starts from the day's seed, the same for every player.
/// The menu's "Daily challenge" button arms it; every play-scene load while it is armed (the run,
/// and its retries) starts the game's generators from the day's seed; the menu disarms it when it
/// starts again or another mode is chosen. One per world, so a replay being verified in a world
/// of its own never sees the playing game's.
/// </summary>
public sealed class DailyChallenge
{
    private int armedSeed;
    private bool armed;

    public bool IsArmed => armed;

    public int ArmedSeed => armedSeed;

    public void Arm(int seed)
    {
        armedSeed = seed;
        armed = true;
    }

    public void Disarm() => armed = false;

    /// <summary>The game generator's state at the start of a daily run on <paramref name="seed"/>.</summary>
    public static RandomState StartState(int seed) => new SeededRandom(seed).State;

    /// <summary>Puts the world's generators at the day's start when its challenge is armed and the mode is arcade.</summary>
    public static void ApplyTo(World world) => world.Get<DailyChallenge>().Apply(world);

    private void Apply(World world)
    {
        if (!armed || Menu.scrMenuManager.currentGameMode != GameModes.Arcade || world.Random is not SeededRandom game)
        {
            return;
        }

        game.SetState(StartState(armedSeed));
        world.EffectsRandom.SetState(new SeededRandom(armedSeed ^ 0x5EED).State);
    }
}
