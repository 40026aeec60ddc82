using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

public class InvokeAllocationTests
{
    private class Fader : Behaviour
    {
        public int Hidden;

        private void Hide() => Hidden++; // private on the base: found for the derived type too
    }

    private sealed class Mine : Fader
    {
    }

    [Fact]
    public void A_pooled_object_first_timed_call_allocates_nothing_once_its_kind_has_made_one()
    {
        var pool = new List<Mine>();
        var host = TestWorld.Start(w =>
        {
            for (var i = 0; i < 100; i++)
            {
                pool.Add(w.CreateObject("m" + i).AddComponent<Mine>());
            }
        });
        host.Step();

        // One of the kind warms the path; the scheduler's list reaches its size.
        for (var i = 0; i < 50; i++)
        {
            pool[i].Invoke("Hide", 0.01f);
        }

        host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 50; i < 100; i++)
        {
            pool[i].Invoke("Hide", 0.01f); // each of these has never made a timed call
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(3);

        // Every call really landed on its own object.
        foreach (var m in pool)
        {
            Assert.Equal(1, m.Hidden);
        }

        Assert.Equal(0L, allocated);
    }
}
