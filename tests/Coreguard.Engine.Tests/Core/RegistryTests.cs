using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>Holes left by behaviours switching off are closed lazily; these pin what must not change.</summary>
public class RegistryTests
{
    private sealed class Stepper : Behaviour, IFrameStep
    {
        public List<int>? Seen;
        public int Id;

        public void Update() => Seen!.Add(Id);
    }

    [Fact]
    public void Objects_switching_on_and_off_every_frame_keep_the_step_order_and_the_list_stays_bounded()
    {
        var log = new List<int>();
        var steppers = new List<Stepper>();
        var host = TestWorld.Start(w =>
        {
            for (var i = 0; i < 200; i++)
            {
                var s = w.CreateObject("s" + i).AddComponent<Stepper>();
                s.Seen = log;
                s.Id = i;
                steppers.Add(s);
            }
        });
        host.Step();

        // A pool's churn: a few objects go off each frame, others come back on (to the end of the order).
        var expected = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            expected.Add(i);
        }

        var maxEntries = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            for (var k = 0; k < 7; k++)
            {
                var id = ((frame * 37) + (k * 53)) % 200;
                var go = steppers[id].GameObject;
                go.SetActive(!go.ActiveSelf);
                if (go.ActiveSelf)
                {
                    expected.Add(id);
                }
                else
                {
                    expected.Remove(id);
                }
            }

            log.Clear();
            host.Step();
            Assert.Equal(expected, log);
            maxEntries = Math.Max(maxEntries, host.World.FrameSteps.Count);
            Assert.Equal(expected.Count, host.World.FrameSteps.LiveCount);
        }

        // Holes are closed once they pass a quarter of the list, so it never grows past a third over the live count.
        Assert.InRange(maxEntries, 200, (200 * 4 / 3) + 14);
    }
}
