using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Game.Bot;
using Coreguard.Game.Scenes;

namespace Coreguard;

/// <summary>
/// Plays whichever scene is loaded through the input model: the menu bot in the menu, the play bot
/// in a run. A new bot starts with every scene load, as a player's attention would.
/// <para>The bot owns the pointer and the keys: what it set last frame is still set this frame,
/// whether the host keeps its input between frames (headless) or reads the devices afresh (the
/// window, where the real mouse would otherwise move the bot's release off the button it pressed).
/// So the window bot plays the same session as the headless one.</para>
/// </summary>
public sealed class BotDriver
{
    private readonly World world;
    private readonly bool idle;
    private readonly bool keys;
    private int scene = -1;
    private int loads;
    private int seenLoads = -1;
    private MenuBot? menuBot;
    private PlayBot? playBot;
    private int retriesInRow;
    private bool pointerHeld;
    private System.Numerics.Vector2 pointerPosition;
    private ulong keysHeld;

    /// <summary>Free retries a beaten bot takes in a row before it goes back to the menu.</summary>
    public const int RetriesBeforeMenu = 2;

    /// <param name="keys">The menu and the runs are played with the keyboard alone.</param>
    public BotDriver(World world, bool idle, bool keys = false)
    {
        this.world = world;
        this.idle = idle;
        this.keys = keys;
        world.SceneLoaded += _ => loads++;
    }

    public void Drive(ref InputSnapshot input)
    {
        input.PointerHeld = pointerHeld;
        input.PointerPosition = pointerPosition;
        input.KeysHeld = keysHeld;
        Play(ref input);
        pointerHeld = input.PointerHeld;
        pointerPosition = input.PointerPosition;
        keysHeld = input.KeysHeld;
    }

    private void Play(ref InputSnapshot input)
    {
        if (world.ActiveSceneIndex != scene || loads != seenLoads)
        {
            scene = world.ActiveSceneIndex;
            seenLoads = loads;
            retriesInRow = scene == GameScenes.Play ? retriesInRow + (playBot?.Retries ?? 0) : 0;
            menuBot = scene == GameScenes.Menu ? new MenuBot(world, idle, keys) : null;
            playBot = scene == GameScenes.Play
                ? new PlayBot(world, idle, keys) { RetriesBefore = retriesInRow, MaxRetries = RetriesBeforeMenu }
                : null;
            input.PointerHeld = false;
            return;
        }

        if (menuBot is not null)
        {
            menuBot.Drive(ref input);
        }
        else
        {
            playBot?.Drive(ref input);
        }
    }
}
