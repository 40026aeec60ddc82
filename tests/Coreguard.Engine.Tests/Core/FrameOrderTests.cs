/*
 * Pins the order of phases within one frame and the way time drives physics, timed calls and
 * routines. The order test has probes, a timer, an animation clip, a scene and a renderer append
 * labels to one shared list, but only while a flag is set, so a single frame is captured. The
 * other two tests change the frame rate or the time scale between steps and compare counters
 * before and after.
 */
using System.Collections;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Records when a timed call and a routine get their turn. The scene build sets both fields
    /// right after AddComponent; they must be set before Start, because StartCoroutine runs the
    /// loop to its first yield at once and that reads Recording.
    /// </summary>
    private sealed class Timer : Behaviour
    {
        public List<string> Events = null!;
        public Func<bool> Recording = null!;

        public void Ping()
        {
            if (Recording())
            {
                Events.Add("Timer.Invoke");
            }
        }

        protected internal override void Start() => StartCoroutine(EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                if (Recording())
                {
                    Events.Add("Timer.Routine");
                }

                yield return null;
            }
        }
    }

    private sealed class RecordingRenderer(List<string> events, Func<bool> recording) : IRenderer
    {
        public void Render(World world)
        {
            if (recording())
            {
                events.Add("Render");
            }
        }
    }

    /// <summary>
    /// Three unrecorded frames get the initial Start calls and contacts out of the way, a fourth
    /// presses the button, and only the fifth is recorded.
    /// </summary>
    [Fact]
    public void One_frame_runs_input_starts_physics_with_contacts_frame_timed_late_presentation_destroys_load_render()
    {
        var events = new List<string>();
        var recording = false;
        // Captures the variable and not its value, so flipping recording later reaches every
        // object that holds this delegate.
        bool Rec() => recording;
        var moved = false;
        GameObject? fresh = null;
        Timer? timer = null;

        var scene0 = new TestScene("zero", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = w.CreateObject("Go", canvas.Transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() =>
            {
                if (recording)
                {
                    events.Add("Button.Click");
                }
            });

            Probe Add(string name, Vector3 at)
            {
                var o = w.CreateObject(name);
                o.Transform.Position = at;
                return o.AddComponent(new Probe(events, name) { Recording = Rec, QuietTeardown = true });
            }

            var p = Add("P", Vector3.Zero);
            var mover = Add("Mover", new Vector3(10, 0, 0));
            mover.GameObject.AddComponent<CircleCollider2D>();
            // Mover starts ten units away and jumps onto Target in the first recorded physics
            // step. The contact must therefore show up between the two FixedUpdate groups, and the
            // moved flag keeps the jump to one step.
            mover.OnFixedUpdate = m =>
            {
                if (recording && !moved)
                {
                    m.Transform.Position = Vector3.Zero;
                    moved = true;
                }
            };
            var target = Add("Target", Vector3.Zero);
            target.GameObject.AddComponent<CircleCollider2D>();
            var doomed = Add("Doomed", Vector3.Zero);
            // Doomed alone keeps its teardown events, so the expected list shows the requested
            // destroy without the other probes' teardown when the scene changes.
            doomed.QuietTeardown = false;
            // Both requests are made during Update, yet the expected order puts their effects
            // after LateUpdate and the animation, with the destroy ahead of the new scene's build.
            p.OnUpdate = _ =>
            {
                if (recording)
                {
                    w.Destroy(doomed.GameObject);
                    w.LoadScene(1);
                }
            };

            var clip = new AnimationClip("pose", 1f, true, (_, _) =>
            {
                if (recording)
                {
                    events.Add("Anim.Apply");
                }
            });
            p.GameObject.AddComponent<Animator>().Controller = new AnimatorController("pose", clip);

            timer = w.CreateObject("Timer").AddComponent<Timer>();
            timer.Events = events;
            timer.Recording = Rec;

            fresh = w.CreateObject("Fresh");
            fresh.AddComponent(new Probe(events, "Fresh") { Recording = Rec, QuietTeardown = true });
            // Switched off while the scene is built, so its Start is still owed when it is
            // activated just before the recorded frame.
            fresh.SetActive(false);
        });
        var scene1 = new TestScene("one", w =>
        {
            if (recording)
            {
                events.Add("Scene1.Build");
            }
        });

        // 25 frames a second: every frame holds exactly two physics steps.
        var host = TestWorld.Start(25, scene0, scene1);
        host.World.Renderer = new RecordingRenderer(events, Rec);
        host.Step(3);

        // The press gets a frame of its own and the release is seen in the recorded frame, which
        // is where the click is expected, ahead of everything else.
        var button = host.World.Ui.GetRect(host.World.Find("Go")!).Center;
        host.Hold(button);
        host.Step();
        host.Release();
        fresh!.SetActive(true);
        // A zero delay does not call Ping here; it waits for the timed calls of the next frame,
        // which follow Update.
        timer!.Invoke("Ping", 0f);
        recording = true;
        host.Step();
        recording = false;

        string[] All(string what, params string[] labels) => labels.Select(l => l + "." + what).ToArray();
        var stepping = new[] { "P", "Mover", "Target", "Doomed", "Fresh" };
        // Each bracketed group is one phase. FixedUpdate appears twice because the frame holds two
        // physics steps, and the contact follows only the first, where Mover arrived.
        Ordered.AssertGroups(
            events,
            ["Button.Click"],
            ["Fresh.Start"],
            All("FixedUpdate", stepping),
            ["Mover.Trigger(Target)", "Target.Trigger(Mover)"],
            All("FixedUpdate", stepping),
            All("Update", stepping),
            ["Timer.Invoke"],
            ["Timer.Routine"],
            All("LateUpdate", stepping),
            ["Anim.Apply"],
            ["Doomed.OnDisable"],
            ["Doomed.OnDestroy"],
            ["Scene1.Build"],
            ["Render"]);
        Assert.Equal(1, host.World.ActiveSceneIndex);
    }

    [Fact]
    public void Physics_steps_come_from_an_accumulator_of_scaled_time_with_a_catch_up_cap()
    {
        Probe? probe = null;
        var deltas = new List<float>();
        var host = TestWorld.Start(w =>
        {
            probe = w.CreateObject("p").AddComponent(new Probe(new List<string>(), "p"));
            probe.OnFixedUpdate = p => deltas.Add(p.Time.DeltaTime);
        }, fps: 100);

        // 100 frames of 0.01 s: one physics step every other frame.
        host.Step(100);
        Assert.Equal(50, probe!.FixedUpdates);
        Assert.All(deltas, d => Assert.Equal(GameTime.FixedStep, d));

        // Half speed: one physics step every fourth frame.
        host.World.Time.TimeScale = 0.5f;
        var before = probe.FixedUpdates;
        // 100 frames of 0.01 s at half speed give 0.5 s of scaled time, which is 25 steps of 0.02
        // s.
        host.Step(100);
        Assert.Equal(25, probe.FixedUpdates - before);

        // A one-second stall runs at most the cap and drops the rest instead of catching up later.
        host.World.Time.TimeScale = 1f;
        host.Fps = 50;
        host.Step();
        before = probe.FixedUpdates;
        // At one frame a second, a single frame holds 50 steps' worth of time, of which only
        // MaxPhysicsStepsPerFrame may run.
        host.Fps = 1;
        host.Step();
        Assert.Equal(GameTime.MaxPhysicsStepsPerFrame, probe.FixedUpdates - before);
        host.Fps = 50;
        before = probe.FixedUpdates;
        // Ten frames of 0.02 s earn exactly ten steps. Any backlog kept from the stall would push
        // the count higher.
        host.Step(10);
        Assert.Equal(10, probe.FixedUpdates - before);
    }

    [Fact]
    public void Time_scale_zero_holds_physics_and_scaled_waits_while_real_time_and_next_frame_yields_go_on()
    {
        var host = TestWorld.Start(_ => { }, fps: 50);
        var clock = host.World.CreateObject("clock").AddComponent<PauseWatcher>();
        host.Step(5);
        // Arming comes before the scale drops to zero, so the timed call and the waits are already
        // pending when the pause begins.
        clock.Arm();
        host.World.Time.TimeScale = 0f;
        var scaledBefore = host.World.Time.Time;
        var realBefore = host.World.Time.UnscaledTime;

        host.Step(100); // two real seconds
        Assert.Equal(0, clock.FixedSteps);
        Assert.Equal(0, clock.TimedCalls);
        Assert.False(clock.ScaledWaitDone);
        Assert.True(clock.RealtimeWaitDone);
        Assert.Equal(100, clock.NextFrameResumes);
        Assert.Equal(100, clock.Updates);
        Assert.Equal(0f, clock.ScaledDeltaSeen);
        Assert.Equal(scaledBefore, host.World.Time.Time);
        Assert.Equal(realBefore + 2f, host.World.Time.UnscaledTime, 3);

        host.World.Time.TimeScale = 1f;
        host.Step(50);
        // One second is nominally 50 steps; the margin of one allows for rounding in the
        // accumulated time. The 0.5 s call and wait come due halfway through.
        Assert.InRange(clock.FixedSteps, 49, 51);
        Assert.Equal(1, clock.TimedCalls);
        Assert.True(clock.ScaledWaitDone);
    }

    /// <summary>
    /// Counts what still advances during a pause. Its steps are ignored until Arm is called, so the
    /// frames before that leave the counters at zero.
    /// </summary>
    private sealed class PauseWatcher : Behaviour, IFrameStep, IPhysicsStep
    {
        private bool armed;

        public int FixedSteps;
        public int TimedCalls;
        public int Updates;
        public int NextFrameResumes;
        public bool ScaledWaitDone;
        public bool RealtimeWaitDone;
        public float ScaledDeltaSeen;

        public void Arm()
        {
            armed = true;
            Invoke(nameof(Call), 0.5f);
            StartCoroutine(Scaled());
            StartCoroutine(Realtime());
            StartCoroutine(Frames());
        }

        public void Update()
        {
            if (armed)
            {
                Updates++;
                // Summed and not overwritten, so one non-zero delta in any paused frame would
                // spoil the expected zero.
                ScaledDeltaSeen += Time.DeltaTime;
            }
        }

        public void FixedUpdate()
        {
            if (armed)
            {
                FixedSteps++;
            }
        }

        private void Call() => TimedCalls++;

        private IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            ScaledWaitDone = true;
        }

        private IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealtimeWaitDone = true;
        }

        private IEnumerator Frames()
        {
            // Arm starts this while the scale is still 1, so without the second condition the loop
            // would end before its first yield. Once the scale is back at 1, the loop ends after
            // its next resume.
            while (Time.TimeScale == 0f || NextFrameResumes == 0)
            {
                yield return null;
                NextFrameResumes++;
            }
        }
    }
}
