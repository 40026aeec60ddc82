namespace Coreguard.Game;

/// <summary>
/// Work a window holds back until its first frame is on screen, so the start's few cores draw the
/// menu first (the songs' rendering takes seconds of processor time and is not needed before the
/// music starts). A window hands one in through the world's services and calls
/// <see cref="FirstFrameShown"/>; a world without one (headless runs, tests) does the work at once.
/// </summary>
public sealed class FirstFrameWork
{
    private readonly object gate = new();
    private List<Action>? waiting = new();

    /// <summary>Work held for the first frame and not yet started.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting?.Count ?? 0;
            }
        }
    }

    /// <summary>Whether the first frame has been shown.</summary>
    public bool Shown
    {
        get
        {
            lock (gate)
            {
                return waiting is null;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> in <paramref name="world"/>'s window once its first frame is shown; at once without one.</summary>
    public static void AfterFirstFrame(Engine.Core.World world, Action work)
    {
        var held = world.Peek<FirstFrameWork>();
        if (held is null)
        {
            work();
            return;
        }

        held.Add(work);
    }

    /// <summary>Holds <paramref name="work"/> until the first frame is shown, or runs it now if it was.</summary>
    public void Add(Action work)
    {
        lock (gate)
        {
            if (waiting is not null)
            {
                waiting.Add(work);
                return;
            }
        }

        work();
    }

    /// <summary>The first frame is on screen: starts what was held, in the order it came. Later calls do nothing.</summary>
    public void FirstFrameShown()
    {
        List<Action>? now;
        lock (gate)
        {
            now = waiting;
            waiting = null;
        }

        if (now is null)
        {
            return;
        }

        foreach (var work in now)
        {
            work();
        }
    }
}
