using System.Collections;

namespace Coreguard.Engine.Core;

/// <summary>
/// Timed calls addressed by a method's name and routines. Both run in the frame's "timed" phase:
/// after frame steps, before late steps. Scaled waits hold while the time scale is 0.
/// </summary>
public sealed class Scheduler
{
    private readonly World world;
    // Room for the usual number of pending timed calls, so the first few dozen never grow the list in play.
    private readonly List<InvokeEntry> invokes = new(64);
    private readonly List<Routine> routines = new();
    private bool running;

    internal Scheduler(World world) => this.world = world;

    public int PendingInvokeCount => invokes.Count;

    public int RoutineCount => routines.Count;

    internal void AddInvoke(Behaviour owner, string methodName, float delay, float repeat)
    {
        // PERF: the behaviour's own table of its type's invokers, read without a lock; the shared
        // cache for the rest.
        if (owner.Invokers is not { } table || !table.TryGetValue(methodName, out var action))
        {
            // Not one of the type's own methods (one of the engine's base class, or none at all).
            action = MethodCache.FindInvoker(owner.GetType(), methodName);
        }

        if (action is null)
        {
            world.Log.Error($"Timed call '{methodName}' not found on {owner.GetType().Name}");
            return;
        }

        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        invokes.Add(new InvokeEntry
        {
            Owner = owner,
            Name = methodName,
            Action = action,
            DueAt = world.Time.ScaledTime + delay,
            Repeat = repeat,
            Live = true,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(invokes);
        for (var i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.Live && e.Owner == owner && (methodName is null || e.Name == methodName))
            {
                e.Live = false;
            }
        }

        if (!running)
        {
            RemoveDeadInvokes();
        }
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in invokes)
        {
            if (e.Live && e.Owner == owner && (methodName is null || e.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    internal Routine StartRoutine(Behaviour owner, string? name, IEnumerator body)
    {
        // Handles are never reused: game code may hold one and stop it later.
        var r = new Routine();
        r.Owner = owner;
        r.Name = name;
        r.Body = body;
        r.Finished = false;
        r.Operation = null;
        r.StartedFrame = world.Time.FrameSerial;
        routines.Add(r);

        // Like a plain call, a routine runs up to its first yield at once.
        Advance(r);
        return r;
    }

    /// <summary>
    /// An operation that finishes on its own (an HTTP request, a task) and that a live routine is
    /// waiting on, or null. Routines waiting on other routines do not count: those need frames.
    /// </summary>
    public IAsyncOperation? PendingOperation()
    {
        foreach (var r in routines)
        {
            if (!r.Finished && r.Wait == 3 && r.Operation is { IsDone: false } op && op is not Routine)
            {
                return op;
            }
        }

        return null;
    }

    internal void StopRoutines(Behaviour owner, string? name)
    {
        foreach (var r in routines)
        {
            if (!r.Finished && r.Owner == owner && (name is null || r.Name == name))
            {
                r.Finished = true;
            }
        }
    }

    internal void StopRoutine(Routine r) => r.Finished = true;

    internal void Forget(Behaviour owner)
    {
        CancelInvoke(owner, null);
        StopRoutines(owner, null);
    }

    internal void Run()
    {
        running = true;
        var now = world.Time.ScaledTime;

        // Timed calls: entries added by a call run next frame at the earliest (the count is a snapshot).
        for (int i = 0, n = invokes.Count; i < n; i++)
        {
            var e = invokes[i];
            if (!e.Live || e.DueAt > now)
            {
                continue;
            }

            if (e.Repeat > 0f)
            {
                e.DueAt += e.Repeat;
                invokes[i] = e;
            }
            else
            {
                e.Live = false;
                invokes[i] = e;
            }

            try
            {
                e.Action(e.Owner);
            }
            catch (Exception ex)
            {
                world.ReportException(e.Owner, e.Name, ex);
            }
        }

        RemoveDeadInvokes();

        var real = world.Time.RealTime;
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            // A routine never resumes in the frame it started in; one started between frames (a host
            // script, a start-up scene load) resumes in the next one.
            if (r.Finished || r.StartedFrame == world.Time.FrameSerial)
            {
                continue;
            }

            var due = r.Wait switch
            {
                0 => true,
                1 => r.ResumeAt <= now,
                2 => r.ResumeAt <= real,
                _ => r.Operation is null || r.Operation.IsDone,
            };
            if (due)
            {
                Advance(r);
            }
        }

        var w = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Finished)
            {
                r.Operation = null;
                continue;
            }

            routines[w++] = r;
        }

        routines.RemoveRange(w, routines.Count - w);
        running = false;
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            r.Finished = true;
            world.ReportException(r.Owner, r.Name ?? "routine", ex);
            return;
        }

        if (!more || r.Finished)
        {
            r.Finished = true;
            return;
        }

        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Wait = 1;
                r.ResumeAt = world.Time.ScaledTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Wait = 2;
                r.ResumeAt = world.Time.RealTime + w.Seconds;
                break;
            case IAsyncOperation op:
                r.Wait = 3;
                r.Operation = op;
                break;
            default:
                r.Wait = 0;
                break;
        }
    }

    private void RemoveDeadInvokes()
    {
        var w = 0;
        for (var i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.Live)
            {
                invokes[w++] = e;
            }
        }

        invokes.RemoveRange(w, invokes.Count - w);
    }

    private struct InvokeEntry
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Action;
        public double DueAt;
        public float Repeat;
        public bool Live;
    }
}
