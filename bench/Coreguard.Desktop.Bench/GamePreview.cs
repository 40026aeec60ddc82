/*
 * Opens one of the game's scenes, chosen by name, in the desktop host. Run resolves the name,
 * builds a world on a fixed seed, sets static menu state for the play scene, loads the scene and
 * then hands control to DesktopHost until it ends. The host's exit code becomes the result, and 2
 * means an unknown name.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Desktop.Bench;

/// <summary>The game's real scenes and generated art through the desktop host, with an in-memory store.</summary>
internal static class GamePreview
{
    public static int Run(string scene, DesktopOptions window, ILog log)
    {
        var index = GameScenes.IndexOf(scene);
        if (index < 0)
        {
            Console.Error.WriteLine($"Unknown scene '{scene}' (menu or play).");
            return 2;
        }

        var store = new MemorySettingsStore();
        var world = new World(new WorldServices(log, store, new SeededRandom(5), 5), GameScenes.Create());
        // These are static fields, not part of the world, so they have to be set before the play
        // scene loads.
        if (index == GameScenes.Play)
        {
            Currencies.LoadMirrors(store);
            scrMenuManager.currentGameMode = GameModes.Story;
            scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        }

        world.LoadSceneNow(index);
        // Copies the window settings into new options to add an atlas factory, which lets the art
        // be built at the scale the display suggests.
        var options = new DesktopOptions
        {
            Seconds = window.Seconds,
            ScreenshotPath = window.ScreenshotPath,
            WindowWidth = window.WindowWidth,
            WindowHeight = window.WindowHeight,
            Fullscreen = window.Fullscreen,
            ShowOverlay = window.ShowOverlay,
            AtlasFactory = display => SpriteArt.BuildAll(log, display.SuggestedArtScale),
        };
        var host = new DesktopHost(world, options, log);
        var code = host.Run();
        Console.WriteLine($"frames {host.FramesRun}, steady allocations {host.AllocatedBytesPerFrame:F1} B/frame (host {host.HostAllocatedBytesPerFrame:F1}), exceptions {world.ExceptionCount}");
        return code;
    }
}
