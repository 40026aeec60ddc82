using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Art;
using Coreguard.Game.Bot;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Desktop.Bench;

/// <summary>
/// The last planet's boss fought by the play bot in the real window, uncapped, with the field kept
/// full (an extra ship launched every few frames while the pool has one free), so the frame costs
/// of a busy fight can be read: the whole frame, the simulation, the drawing and the glow pass.
/// </summary>
internal static class BossFightBench
{
    private sealed class Glow(bool on) : IDisplaySettings
    {
        public bool Fullscreen { get; set; }

        public bool VSync => false;

        public bool Bloom => on;

        public bool MuteOnFocusLoss => false;
    }

    /// <summary>
    /// With <paramref name="fallAt"/> set, the boss is struck down that many seconds into the run
    /// (on the planet before the last, so the scene stays up to be seen), for a picture of its fall.
    /// </summary>
    public static int Run(double seconds, int width, int height, bool bloom, bool looks, string? screenshot, ILog log, double? fallAt = null)
    {
        // The looks switch: the background grid, trails, kill bursts, the boss's fall and the rest.
        var feel = new Coreguard.Game.Feel.FeelSettings { LooksOn = looks, SlowMotionSuppressed = !looks };
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        store.SetInt(Keys.LevelCount, SpriteNames.StoryPlanets.Count);
        store.SetInt(Keys.Storylevel, SpriteNames.StoryPlanets.Count - (fallAt is null ? 1 : 2));
        Currencies.LoadMirrors(store);
        scrMenuManager.currentGameMode = GameModes.Story;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };

        var world = new World(new WorldServices(log, store, new SeededRandom(11), 11).With(feel), GameScenes.Create(MenuPlatform.Offline()));
        var bot = new PlayBot(world, idle: false);
        var frame = 0;
        var bossCalled = false;
        var busiest = 0;
        var lines = 0;
        var struck = false;
        GameObject? marker = null;
        void Drive(ref InputSnapshot input)
        {
            bot.Drive(ref input);
            frame++;
            if (!TourMoves.IsPlaying(world))
            {
                return;
            }

            if (!bossCalled)
            {
                bossCalled = TourMoves.CallStoryBoss(world);
            }

            var run = TourMoves.Run(world);
            if (run?.spawnerController is { } spawner && frame % 6 == 0)
            {
                // A ship from a point on the spawn ring, turning with the frame count.
                var angle = frame * 0.37f;
                marker ??= world.CreateObject("BenchSpawnPoint");
                marker.Transform.Position = new Vector3(MathF.Cos(angle) * 13f, MathF.Sin(angle) * 13f, 0f);
                spawner.SpawnEnemyOnDemand(marker.Transform);
            }

            if (fallAt is { } at && !struck && world.Time.UnscaledTime >= at && run?.currentBoss?.GetComponent<IBoss>() is { } boss)
            {
                struck = true;
                boss.GetHit(1_000_000);
            }

            busiest = Math.Max(busiest, CountActive(world));
            lines = Math.Max(lines, CountLines(world));
        }

        world.LoadSceneNow(GameScenes.Play);
        var host = new DesktopHost(world, new DesktopOptions
        {
            Seconds = seconds,
            ScreenshotPath = screenshot,
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = false,
            Audio = false,
            Uncapped = true,
            Display = new Glow(bloom),
            AtlasFactory = display => SpriteArt.BuildAll(log, display.SuggestedArtScale),
            BeforeFrame = Drive,
        }, log);
        var code = host.Run();
        var fps = host.FrameMilliseconds > 0 ? 1000.0 / host.FrameMilliseconds : 0;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"boss fight {width}x{height} glow {(bloom ? "on" : "off")} looks {(looks ? "on" : "off")}: {host.FramesRun} frames, {fps:F0} fps, frame {host.FrameMilliseconds:F2} ms = simulation {host.SimulationMilliseconds:F2} + drawing {host.DrawMilliseconds:F2} (glow {host.BloomMilliseconds:F2}) + present {Math.Max(0, host.FrameMilliseconds - host.SimulationMilliseconds - host.DrawMilliseconds):F2}; busiest field {busiest} sprites, {lines} lines; grid pushes {Coreguard.Game.Feel.SpringGrid.Find(world)?.Pushes ?? 0}; boss called {bossCalled}; exceptions {world.ExceptionCount}"));
        return code;
    }

    private static int CountLines(World world)
    {
        var meshes = world.Presentation.Lines;
        var n = 0;
        for (var i = 0; i < meshes.Count; i++)
        {
            n += meshes[i]?.Count ?? 0;
        }

        return n;
    }

    private static int CountActive(World world)
    {
        var sprites = world.Presentation.Sprites;
        var n = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i] is { IsActiveAndEnabled: true })
            {
                n++;
            }
        }

        return n;
    }
}
