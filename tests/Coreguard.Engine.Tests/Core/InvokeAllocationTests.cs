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

    // Used by one test only, so no other test can have made its timed calls ready.
    private sealed class Fresh : Behaviour
    {
        public int Calls;

        private void Ping() => Calls++;
    }

    private sealed class Singer : Behaviour
    {
        public int Verses;

        public System.Collections.IEnumerator Sing()
        {
            Verses++;
            yield return null;
        }
    }

    // The routine itself (its handle and its iterator) is all a start by name costs; the name is
    // looked up once per kind, not reflected on at every start.
    [Fact]
    public void A_routine_started_by_name_costs_what_the_same_routine_started_directly_costs()
    {
        Singer? singer = null;
        var host = TestWorld.Start(w => singer = w.CreateObject("s").AddComponent<Singer>());
        host.Step();
        Assert.NotNull(singer);
        // Both ways once, and the scheduler's list at the size the counts below need.
        for (var i = 0; i < 20; i++)
        {
            singer.StartCoroutine(nameof(Singer.Sing));
            singer.StartCoroutine(singer.Sing());
        }

        host.Step(2);

        var start = AllocationCounter.Start();
        for (var i = 0; i < 10; i++)
        {
            singer.StartCoroutine(singer.Sing());
        }

        var direct = AllocationCounter.Since(start);
        host.Step(2);
        start = AllocationCounter.Start();
        for (var i = 0; i < 10; i++)
        {
            singer.StartCoroutine(nameof(Singer.Sing));
        }

        var byName = AllocationCounter.Since(start);
        host.Step(2);

        Assert.Equal(60, singer.Verses);
        Assert.True(direct > 0, "a routine's handle and iterator are objects");
        Assert.Equal(direct, byName);
    }

    [Fact]
    public void A_kind_first_timed_call_of_a_name_in_play_allocates_nothing()
    {
        Fresh? fresh = null;
        var host = TestWorld.Start(w => fresh = w.CreateObject("f").AddComponent<Fresh>());
        host.Step();

        var before = AllocationCounter.Start();
        fresh!.Invoke("Ping", 0.01f);
        var allocated = AllocationCounter.Since(before);
        host.Step(3);

        Assert.Equal(1, fresh.Calls);
        Assert.Equal(0L, allocated);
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

        var before = AllocationCounter.Start();
        for (var i = 50; i < 100; i++)
        {
            pool[i].Invoke("Hide", 0.01f); // each of these has never made a timed call
        }

        var allocated = AllocationCounter.Since(before);
        host.Step(3);

        // Every call really landed on its own object.
        foreach (var m in pool)
        {
            Assert.Equal(1, m.Hidden);
        }

        Assert.Equal(0L, allocated);
    }
}
