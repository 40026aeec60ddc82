/*
 * Pins the timing of named timed calls and of routines: when they first run, how each kind of wait
 * ends, and what cancels them. A Clock behaviour notes the time of each timed call in Calls and
 * the progress of each routine in Marks. The tests step a host whose frames last 0.02 s and
 * compare those lists, often just before and just after a due time. Timed calls outlive
 * deactivation of their object, while routines do not.
 */
using System.Collections;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Clock : Behaviour
    {
        public readonly List<(string What, float At)> Calls = new();
        public int Rearms;
        public TaskCompletionSource? Pending;
        public readonly List<string> Marks = new();

        public void Fire() => Calls.Add(("Fire", Time.Time));

        public void Other() => Calls.Add(("Other", Time.Time));

        /// <summary>
        /// Runs three times in all: started with a delay of 0.1 s, it is due at about 0.1, 0.35 and
        /// 0.6 s.
        /// </summary>
        public void Rearm()
        {
            Rearms++;
            if (Rearms < 3)
            {
                Invoke(nameof(Rearm), 0.25f);
            }
        }

        /// <summary>
        /// Exists but returns a value, so a timed call by this name must be refused like an unknown
        /// one.
        /// </summary>
        public int NotAVoid() => 1;

        /// <summary>
        /// Passes through three kinds of wait in turn, so the number of marks tells which one it is
        /// held in.
        /// </summary>
        public IEnumerator Steps()
        {
            Marks.Add("first");
            yield return null;
            Marks.Add("second");
            yield return new WaitForSeconds(0.5f);
            Marks.Add("after scaled");
            yield return new WaitForSecondsRealtime(0.5f);
            Marks.Add("after real");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Marks.Add("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Yields the handle of a second routine, and resumes only after that one has ended.
        /// </summary>
        public IEnumerator Outer()
        {
            Marks.Add("outer begins");
            yield return StartCoroutine(Inner());
            Marks.Add("outer ends");
        }

        public IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.2f);
            Marks.Add("inner done");
        }

        /// <summary>
        /// The test completes Pending itself. The field is set as soon as the routine is started,
        /// because the code before the first yield runs at once.
        /// </summary>
        public IEnumerator Fetch()
        {
            Pending = new TaskCompletionSource();
            Marks.Add("sent");
            yield return new TaskWait(Pending.Task);
            Marks.Add("answered");
        }
    }

    /// <summary>
    /// Steps no frame, so each test counts its delays from the start.
    /// </summary>
    private static (HeadlessHost Host, Clock Clock) Make()
    {
        var host = TestWorld.Start(_ => { });
        var clock = host.World.CreateObject("clock").AddComponent<Clock>();
        return (host, clock);
    }

    [Fact]
    public void Invoke_calls_the_named_method_once_after_the_delay()
    {
        var (host, clock) = Make();
        clock.Invoke(nameof(Clock.Fire), 0.5f);
        Assert.True(clock.IsInvoking(nameof(Clock.Fire)));
        Assert.False(clock.IsInvoking(nameof(Clock.Other)));

        host.Step(24); // 0.48 s
        Assert.Empty(clock.Calls);
        // Two more frames reach 0.52 s. The call is due at 0.5 s, so it may land on either one,
        // depending on rounding.
        host.Step(2);
        Assert.Single(clock.Calls);
        Assert.InRange(clock.Calls[0].At, 0.5f, 0.52f);
        Assert.False(clock.IsInvoking());
        host.Step(50);
        Assert.Single(clock.Calls);
    }

    [Fact]
    public void InvokeRepeating_repeats_until_cancelled_by_name_and_other_names_go_on()
    {
        var (host, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Fire), 0.11f, 0.25f);
        clock.InvokeRepeating(nameof(Clock.Other), 0.05f, 0.5f);
        host.Step(50); // 1 s: Fire at 0.11, 0.36, 0.61, 0.86; Other at 0.05, 0.55
        Assert.Equal(4, clock.Calls.Count(c => c.What == "Fire"));
        Assert.Equal(2, clock.Calls.Count(c => c.What == "Other"));

        clock.CancelInvoke(nameof(Clock.Fire));
        Assert.False(clock.IsInvoking(nameof(Clock.Fire)));
        Assert.True(clock.IsInvoking(nameof(Clock.Other)));
        // In the second second, Other comes due at 1.05 and 1.55 s, which takes it from 2 calls to
        // 4.
        host.Step(50);
        Assert.Equal(4, clock.Calls.Count(c => c.What == "Fire"));
        Assert.Equal(4, clock.Calls.Count(c => c.What == "Other"));

        clock.CancelInvoke();
        Assert.False(clock.IsInvoking());
        host.Step(50);
        Assert.Equal(8, clock.Calls.Count);
    }

    [Fact]
    public void A_timed_call_can_re_arm_itself_and_one_cancelled_from_inside_a_call_does_not_run()
    {
        var (host, clock) = Make();
        clock.Invoke(nameof(Clock.Rearm), 0.1f);
        // One second leaves room for all three runs, and nothing is pending after the last.
        host.Step(50);
        Assert.Equal(3, clock.Rearms);
        Assert.False(clock.IsInvoking(nameof(Clock.Rearm)));

        var canceller = host.World.CreateObject("canceller").AddComponent(new Probe(new List<string>(), "c"));
        clock.Invoke(nameof(Clock.Fire), 0f);
        // Update comes before the timed calls of a frame, so the cancel gets in ahead of a call
        // that is already due.
        canceller.OnUpdate = _ => clock.CancelInvoke(nameof(Clock.Fire));
        host.Step(3);
        Assert.Empty(clock.Calls);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(Clock.NotAVoid))]
    public void An_unknown_timed_call_name_logs_an_error_and_does_not_throw(string name)
    {
        var (host, clock) = Make();
        clock.Invoke(name, 0.1f);
        clock.InvokeRepeating(name, 0.1f, 0.1f);
        // A refused name leaves nothing pending, for the single and the repeating call alike.
        Assert.False(clock.IsInvoking(name));
        host.Step(10);
        Assert.True(host.Log().Contains(LogLevel.Error, $"Timed call '{name}' not found on Clock"));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Timed_calls_go_on_while_the_object_is_inactive_and_stop_when_it_is_destroyed()
    {
        var (host, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Fire), 0.1f, 0.1f);
        clock.GameObject.SetActive(false);
        host.Step(23); // 0.46 s: calls at 0.1, 0.2, 0.3 and 0.4
        Assert.Equal(4, clock.Calls.Count);

        host.World.Destroy(clock.GameObject);
        host.Step(25);
        Assert.Equal(4, clock.Calls.Count);
        // Destroying the object removes the repeating call from the scheduler, so it does not
        // linger there unfired.
        Assert.Equal(0, host.World.Scheduler.PendingInvokeCount);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_waits_a_frame_scaled_seconds_and_real_seconds()
    {
        var (host, clock) = Make();
        clock.StartCoroutine(nameof(Clock.Steps));
        // No frame has been stepped yet; StartCoroutine itself ran the first part.
        Assert.Equal(["first"], clock.Marks);

        host.Step();
        Assert.Equal(["first", "second"], clock.Marks);

        // Half speed: the 0.5 scaled seconds take one real second.
        host.World.Time.TimeScale = 0.5f;
        // 49 frames of 0.02 s at half speed are 0.49 scaled seconds, just short of the wait; two
        // more make 0.51.
        host.Step(49);
        Assert.Equal(2, clock.Marks.Count);
        host.Step(2);
        Assert.Equal("after scaled", clock.Marks[^1]);

        // Real seconds ignore the scale.
        host.Step(24);
        Assert.Equal(3, clock.Marks.Count);
        host.Step(2);
        Assert.Equal("after real", clock.Marks[^1]);
        Assert.Equal(0, host.World.Scheduler.RoutineCount);
    }

    [Fact]
    public void A_routine_started_between_frames_resumes_in_the_very_next_frame()
    {
        var (host, clock) = Make();
        clock.StartCoroutine(clock.Forever());
        Assert.Single(clock.Marks);
        host.Step();
        Assert.Equal(2, clock.Marks.Count);
        host.Step(10);
        // One mark on starting, one from the single frame and ten from the rest.
        Assert.Equal(12, clock.Marks.Count);
    }

    [Fact]
    public void StopCoroutine_by_name_or_handle_stops_only_that_routine()
    {
        var (host, clock) = Make();
        clock.StartCoroutine(nameof(Clock.Forever));
        var handle = clock.StartCoroutine(clock.Forever());
        host.Step(2);
        // Two routines make one mark each on starting and one each per frame: 2 + 2 * 2 = 6.
        Assert.Equal(6, clock.Marks.Count);

        // Both routines run the same method, but only the one started by name is stopped by name.
        // The other adds two more marks, giving 8.
        clock.StopCoroutine(nameof(Clock.Forever));
        host.Step(2);
        Assert.Equal(8, clock.Marks.Count);
        Assert.True(handle!.IsRunning);

        clock.StopCoroutine(handle);
        host.Step(2);
        Assert.Equal(8, clock.Marks.Count);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_routine_waits_for_an_async_operation_without_blocking_frames()
    {
        var (host, clock) = Make();
        clock.StartCoroutine(nameof(Clock.Fetch));
        host.Step(30);
        Assert.Equal(["sent"], clock.Marks);

        clock.Pending!.SetResult();
        // The completed task is noticed in the very next frame.
        host.Step();
        Assert.Equal(["sent", "answered"], clock.Marks);
    }

    [Fact]
    public void Routines_stop_when_their_object_deactivates()
    {
        var (host, clock) = Make();
        var handle = clock.StartCoroutine(clock.Forever());
        host.Step(2);
        var parent = host.World.CreateObject("parent");
        clock.Transform.SetParent(parent.Transform);
        // The object's own flag stays on; losing an active parent is enough to stop the routine.
        // Reactivation does not bring it back, so the marks stay at 1 + 2 = 3.
        parent.SetActive(false);
        Assert.False(handle!.IsRunning);
        parent.SetActive(true);
        host.Step(5);
        Assert.Equal(3, clock.Marks.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var (host, clock) = Make();
        clock.StartCoroutine(nameof(Clock.Outer));
        host.Step(9); // 0.18 s
        Assert.Equal(["outer begins"], clock.Marks);
        // Eleven frames are 0.22 s, past the inner wait of 0.2 s. The outer routine does not
        // resume in the frame where the inner one ends, hence the separate step that follows.
        host.Step(2);
        Assert.Equal(["outer begins", "inner done"], clock.Marks);
        host.Step();
        Assert.Equal(["outer begins", "inner done", "outer ends"], clock.Marks);
    }

    [Fact]
    public void A_routine_is_not_started_on_an_inactive_object()
    {
        var (host, clock) = Make();
        clock.GameObject.SetActive(false);
        // Both ways of starting return null, and not even the part before the first yield is run.
        Assert.Null(clock.StartCoroutine(clock.Forever()));
        Assert.Null(clock.StartCoroutine(nameof(Clock.Forever)));
        Assert.True(host.Log().Contains(LogLevel.Error, "Routine 'Forever' not started: 'clock' is inactive"));
        host.Step(5);
        Assert.Empty(clock.Marks);
        Assert.Equal(0, host.World.Scheduler.RoutineCount);

        // A disabled behaviour on an active object may still run routines.
        clock.GameObject.SetActive(true);
        clock.Enabled = false;
        Assert.NotNull(clock.StartCoroutine(clock.Forever()));
        host.Step(2);
        // One mark on starting and one for each of the two frames, although the behaviour is
        // disabled.
        Assert.Equal(3, clock.Marks.Count);
    }

    [Fact]
    public void An_unknown_routine_name_logs_an_error_and_returns_no_handle()
    {
        var (host, clock) = Make();
        Assert.Null(clock.StartCoroutine("Nope"));
        Assert.True(host.Log().Contains(LogLevel.Error, "Routine 'Nope' not found on Clock"));
        // The failed lookup is reported through the log alone and does not count as an exception.
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
