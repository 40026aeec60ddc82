/*
 * Checks that an exception thrown inside user code is caught by the engine, logged as an error and
 * counted in World.ExceptionCount, while the rest of the frame carries on. One test puts a
 * behaviour that throws in a chosen phase between two recording probes, steps ten frames, then
 * compares the log, the counter and the probes' step counts. The other clicks a button whose first
 * listener throws.
 */
using System.Collections;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.Core;

public class ExceptionTests
{
    /// <summary>
    /// Throws only from the callback whose name equals Phase. Phase is set in the object
    /// initialiser, before AddComponent, so it is in place by the time Start runs.
    /// </summary>
    private sealed class Faulty : Behaviour, IFrameStep, IPhysicsStep, ITriggerEnter
    {
        public string Phase = "";

        protected internal override void Start()
        {
            Throw("Start");
            // Scheduled only when it is the phase under test. The 0.05 s delay falls well inside
            // the ten frames that are stepped.
            if (Phase == "timed call")
            {
                Invoke(nameof(Timed), 0.05f);
            }

            if (Phase == "routine")
            {
                StartCoroutine(Routine());
            }
        }

        public void Update() => Throw("Update");

        public void FixedUpdate() => Throw("FixedUpdate");

        public void OnTriggerEnter2D(Collider2D other) => Throw("OnTriggerEnter2D");

        public void Timed() => Throw("timed call");

        private IEnumerator Routine()
        {
            // Yielding first moves the throw out of StartCoroutine, so it is raised when the
            // scheduler resumes the routine and not inside Start.
            yield return null;
            Throw("routine");
        }

        private void Throw(string phase)
        {
            if (phase == Phase)
            {
                throw new InvalidOperationException("boom in " + phase);
            }
        }
    }

    [Theory]
    [InlineData("Start", "Faulty.Start")]
    [InlineData("Update", "Faulty.Update")]
    [InlineData("FixedUpdate", "Faulty.FixedUpdate")]
    [InlineData("OnTriggerEnter2D", "Faulty.OnTriggerEnter2D")]
    [InlineData("timed call", "Faulty.Timed")]
    [InlineData("routine", "Faulty.Routine")]
    public void A_throwing_behaviour_is_logged_with_its_stack_trace_and_counted_and_the_frame_goes_on(string phase, string where)
    {
        var events = new List<string>();
        Probe? before = null;
        Probe? after = null;
        var host = TestWorld.Start(w =>
        {
            before = w.CreateObject("before").AddComponent(new Probe(events, "before"));
            var faulty = w.CreateObject("faulty");
            faulty.AddComponent<CircleCollider2D>();
            faulty.AddComponent(new Faulty { Phase = phase });
            // Neither circle is moved after creation, so the two overlap and produce the contact
            // that OnTriggerEnter2D needs.
            var touch = w.CreateObject("touch");
            touch.AddComponent<CircleCollider2D>();
            after = w.CreateObject("after").AddComponent(new Probe(events, "after"));
        });

        host.Step(10);

        var errors = host.Log().Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        var line = errors[0].Message;
        Assert.Contains("boom in " + phase, line);
        Assert.Contains("'faulty'", line);
        Assert.Contains(" at ", line); // the stack trace
        // A stack trace may write nested types and iterators with '+' and angle brackets. The
        // replacements turn "Faulty+<Routine>d__7" into "Faulty.Routine7", which still contains
        // the expected "Faulty.Routine".
        Assert.Contains(where, line.Replace("+<", ".").Replace(">d__", "").Replace('+', '.'));
        Assert.Equal(errors.Count, host.World.ExceptionCount);
        // A throw does not switch the behaviour off, so Update fails in all ten frames and
        // FixedUpdate in each physics step the probe also saw. The other phases are reached once.
        var expectedCount = phase is "Update" ? 10 : phase is "FixedUpdate" ? host.World.Find("before")!.GetComponent<Probe>()!.FixedUpdates : 1;
        Assert.Equal(expectedCount, host.World.ExceptionCount);

        // Everyone else ran every step of every frame.
        Assert.Equal(10, before!.Updates);
        Assert.Equal(10, after!.Updates);
        Assert.Equal(10, after.LateUpdates);
        Assert.Equal(before.FixedUpdates, after.FixedUpdates);
    }

    [Fact]
    public void A_throwing_button_handler_does_not_stop_the_other_handlers()
    {
        var host = TestWorld.Start(_ => { });
        var go = host.World.CreateObject("b");
        var button = go.AddComponent<Button>();
        var calls = 0;
        // The throwing listener is added first, so the count of 1 below can only come from going
        // on past it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("handler"));
        button.OnClick.AddListener(() => calls++);
        Assert.True(button.Click());
        Assert.Equal(1, calls);
        Assert.Equal(1, host.World.ExceptionCount);
        Assert.True(host.Log().Contains(LogLevel.Error, "handler"));
    }
}
