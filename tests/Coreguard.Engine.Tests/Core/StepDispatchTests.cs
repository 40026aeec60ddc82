using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>
/// Who takes a step, and in which order, while the step itself switches behaviours off and on,
/// puts pooled objects away and takes them out again, builds new ones and destroys others.
/// </summary>
public class StepDispatchTests
{
    public enum Kind
    {
        Frame,
        Physics,
        Late,
    }

    private sealed class Stepper(Kind kind, List<string> events, string label) : Behaviour, IFrameStep, IPhysicsStep, ILateStep
    {
        public Action<Stepper>? Act;

        // Runs in the frame step whatever step is watched, so the other steps meet behaviours
        // switched on between steps.
        public Action<Stepper>? ActInFrameStep;
        public bool Recording;

        public string Label => label;

        protected internal override void Start()
        {
            if (Recording)
            {
                events.Add(label + ".Start");
            }
        }

        public void Update()
        {
            if (Recording)
            {
                ActInFrameStep?.Invoke(this);
            }

            Take(Kind.Frame);
        }

        public void FixedUpdate() => Take(Kind.Physics);

        public void LateUpdate() => Take(Kind.Late);

        private void Take(Kind step)
        {
            if (step != kind || !Recording)
            {
                return;
            }

            events.Add(label);
            Act?.Invoke(this);
        }
    }

    // Each frame's events between bars. A behaviour switched on during a step waits for the next
    // one; switched off before its turn it is passed over; switched on again it joins at the end;
    // a destroyed one still takes the step of its frame. A behaviour switched on in a physics step
    // starts right after that step, in the other steps at the start of the next frame; switched on
    // in the frame step (P2) it takes no late step before it has started.
    [Theory]
    [InlineData(Kind.Frame, "A D E | P2.Start P1.Start A E P2 C | A E P2 C B | N.Start A P2 C B P1 N")]
    [InlineData(Kind.Physics, "A D E P1.Start | P2.Start A E C P2 | A E C P2 B N.Start | A C P2 B P1 N")]
    [InlineData(Kind.Late, "A D E | P2.Start P1.Start A E P2 C | A E P2 C B | N.Start A P2 C B P1 N")]
    public void A_step_reaches_running_behaviours_in_the_order_they_began_to_run_while_it_switches_them(Kind kind, string expected)
    {
        var events = new List<string>();
        var all = new Dictionary<string, Stepper>();
        var frame = 0;

        Stepper Make(World w, string label, bool pooled = false)
        {
            var go = w.CreateObject(label);
            var s = go.AddComponent(new Stepper(kind, events, label));
            all[label] = s;
            if (pooled)
            {
                go.SetActive(false);
            }

            return s;
        }

        // One physics step a frame at 50 frames a second.
        var host = TestWorld.Start(
            w =>
            {
                foreach (var label in new[] { "A", "B", "C", "D", "E" })
                {
                    Make(w, label);
                }

                Make(w, "P1", pooled: true);
                Make(w, "P2", pooled: true);
            },
            fps: 50);
        var world = host.World;
        host.Step(2);

        void Script(Stepper s)
        {
            switch (frame, s.Label)
            {
                case (1, "A"):
                    all["C"].Enabled = false;
                    all["P1"].GameObject.SetActive(true);
                    all["B"].GameObject.SetActive(false);
                    break;
                case (1, "D"):
                    s.Enabled = false;
                    all["C"].Enabled = true;
                    break;
                case (2, "E"):
                    all["P1"].GameObject.SetActive(false);
                    all["B"].GameObject.SetActive(true);
                    break;
                case (3, "A"):
                    all["P1"].GameObject.SetActive(true);
                    world.Destroy(all["E"].GameObject);
                    break;
                case (3, "C"):
                    var n = Make(world, "N");
                    n.Recording = true;
                    n.Act = Script;
                    break;
            }
        }

        foreach (var s in all.Values)
        {
            s.Recording = true;
            s.Act = Script;
        }

        all["A"].ActInFrameStep = a =>
        {
            if (frame == 1)
            {
                all["P2"].GameObject.SetActive(true);
            }
        };

        var frames = new List<string>();
        for (frame = 1; frame <= 4; frame++)
        {
            events.Clear();
            host.Step();
            frames.Add(string.Join(" ", events));
        }

        Assert.Equal(expected, string.Join(" | ", frames));
        Assert.Equal(0, world.ExceptionCount);
    }
}
