/*
 * Covers WaitForPendingOperation, which blocks in real time while a routine waits on a task, up to
 * a given limit. The tests start a routine that yields a TaskWait, step frames so the scheduler
 * holds it, call the wait, then step again so the routine can see the result.
 */
using System.Collections;
using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>The headless host's real-time wait for an operation a routine is waiting on.</summary>
public class PendingOperationTests
{
    private sealed class Asker : Behaviour
    {
        public Task? Work;
        public bool Answered;

        /// <summary>
        /// Answered is set only when the scheduler resumes the routine, so a finished task alone
        /// does not set it.
        /// </summary>
        public IEnumerator Ask(Task work)
        {
            Work = work;
            yield return new TaskWait(work);
            Answered = true;
        }

        public IEnumerator Nested(Task work)
        {
            yield return StartCoroutine(Ask(work));
        }
    }

    private static (Hosting.HeadlessHost Host, Asker Asker) Boot()
    {
        Asker? asker = null;
        var host = TestWorld.Start(w => asker = w.CreateObject("asker").AddComponent<Asker>());
        host.Step();
        return (host, asker!);
    }

    [Fact]
    public void The_host_waits_in_real_time_for_an_answer_and_the_next_frame_sees_it()
    {
        var (host, asker) = Boot();
        asker.StartCoroutine(asker.Ask(Task.Delay(300)));
        host.Step();
        Assert.False(asker.Answered);

        // The limit is far above the 300 ms delay, so the call returns once the task completes.
        Assert.True(host.WaitForPendingOperation(TimeSpan.FromSeconds(30)));
        Assert.True(asker.Work!.IsCompleted);
        host.Step();
        Assert.True(asker.Answered);
        Assert.Null(host.World.Scheduler.PendingOperation());
        Assert.False(host.WaitForPendingOperation(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void An_operation_that_outlives_its_wait_is_waited_for_once_then_left_to_the_frames()
    {
        var (host, asker) = Boot();
        // Completes only when the test says so, which makes the first wait run out its 50 ms.
        var never = new TaskCompletionSource();
        asker.StartCoroutine(asker.Nested(never.Task));
        host.Step(2);

        // The routine waiting on the other routine is not the one waited for; the request is.
        Assert.Same(asker.Work, ((TaskWait)host.World.Scheduler.PendingOperation()!).Task);
        // True means that a wait took place, not that the operation finished. The same operation
        // is not waited for twice, so the second call returns false.
        Assert.True(host.WaitForPendingOperation(TimeSpan.FromMilliseconds(50)));
        Assert.False(host.WaitForPendingOperation(TimeSpan.FromMilliseconds(50)));
        host.Step(3);
        Assert.False(asker.Answered);

        never.SetResult();
        host.Step(2);
        Assert.True(asker.Answered);
    }
}
