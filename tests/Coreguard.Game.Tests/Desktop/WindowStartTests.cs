using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Desktop;

/// <summary>
/// A window's start as the start-up clock sees it, in the headless host: the songs' rendering is
/// held until the first frame is on screen, and the menu answers a press on its first frame.
/// </summary>
public sealed class WindowStartTests
{
    public WindowStartTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void A_window_gives_back_what_its_start_let_go_before_the_songs_are_made()
    {
        var held = App.WindowFirstFrameWork();
        var startLeftover = LetGoOfABigBuffer();
        var collectedFirst = false;
        held.Add(() => collectedFirst = !startLeftover.IsAlive);
        Assert.Equal(2, held.Waiting);

        held.FirstFrameShown();

        Assert.True(collectedFirst);
    }

    // A buffer the size of an atlas page, let go as the renderer lets go of its pixels after the upload.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LetGoOfABigBuffer() => new(GC.AllocateUninitializedArray<byte>(16 << 20, pinned: true));

    [Fact]
    public void The_songs_wait_for_the_first_frame_on_screen_and_the_menu_takes_a_press_on_it()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        var held = new FirstFrameWork();
        var host = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3).With(held));
        var clock = new StartupClock(host.World);
        host.InputHook = clock.Wrap(null);

        host.LoadScene(GameScenes.Menu);
        Assert.Equal(1, held.Waiting); // the songs, built with the music player

        host.Step();
        Assert.False(held.Shown);
        Assert.Null(clock.FirstFrameMilliseconds);

        // The next frame begins once the first was shown: the songs start, the menu takes input.
        Assert.True(host.TapButton("UpgradesButton"));
        Assert.True(held.Shown);
        Assert.Equal(0, held.Waiting);
        Assert.NotNull(clock.FirstFrameMilliseconds);
        Assert.NotNull(clock.InteractiveMilliseconds);
        Assert.NotNull(host.World.Find("UpgradePanel"));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Work_held_for_the_first_frame_runs_once_in_order_and_work_after_it_runs_at_once()
    {
        var held = new FirstFrameWork();
        var ran = new List<int>();
        held.Add(() => ran.Add(1));
        held.Add(() => ran.Add(2));
        Assert.Empty(ran);

        held.FirstFrameShown();
        held.FirstFrameShown();
        Assert.Equal(new[] { 1, 2 }, ran);

        held.Add(() => ran.Add(3));
        Assert.Equal(new[] { 1, 2, 3 }, ran);
    }
}
