using System.Diagnostics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Game;
using Coreguard.Game.Menu;

namespace Coreguard;

/// <summary>
/// How long the player waits: from the process's start to the first frame on screen, and to the
/// first frame in which the menu answers input (no loading panel over it). Read from the host's
/// per-frame hook, so it measures the real build the player runs, whichever way it was started.
/// </summary>
public sealed class StartupClock
{
    private readonly World world;
    private readonly DateTime processStartUtc;
    private scrMenuManager? menu;
    private int frames;
    private bool done;

    public StartupClock(World world)
    {
        this.world = world;
        using var self = Process.GetCurrentProcess();
        processStartUtc = self.StartTime.ToUniversalTime();
    }

    /// <summary>Milliseconds from process start to the end of the first frame; null before it.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>Milliseconds from process start to the first frame the menu takes input in; null if never.</summary>
    public double? InteractiveMilliseconds { get; private set; }

    /// <summary>Wraps the host's input hook; the hook runs at the start of every frame.</summary>
    public InputHook Wrap(InputHook? inner) => (ref InputSnapshot input) =>
    {
        inner?.Invoke(ref input);
        Tick();
    };

    /// <summary>Adds the figures to a stats object.</summary>
    public void Collect(Dictionary<string, object> stats)
    {
        stats["startFirstFrameMilliseconds"] = FirstFrameMilliseconds ?? -1d;
        stats["startInteractiveMilliseconds"] = InteractiveMilliseconds ?? -1d;
        using var self = Process.GetCurrentProcess();
        stats["peakMemoryMegabytes"] = Math.Round(self.PeakWorkingSet64 / (1024d * 1024d), 1);
    }

    private void Tick()
    {
        if (done)
        {
            return;
        }

        frames++;
        if (frames < 2)
        {
            return;
        }

        // The second call comes once the first frame was simulated and presented.
        if (frames == 2)
        {
            FirstFrameMilliseconds = Since();

            // What a window held back for its first frame may start now.
            world.Peek<FirstFrameWork>()?.FirstFrameShown();
        }

        // Only a start in the menu has a menu to wait for; a direct start in play is done here.
        if (world.ActiveSceneName != "menu")
        {
            done = true;
            return;
        }

        menu ??= world.FindObjectOfType<scrMenuManager>();
        if (menu is not null && (menu.loadingPanel is null || !menu.loadingPanel.ActiveInHierarchy))
        {
            InteractiveMilliseconds = Since();
            done = true;
        }
    }

    private double Since() => Math.Round((DateTime.UtcNow - processStartUtc).TotalMilliseconds, 1);
}
