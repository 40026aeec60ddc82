/*
 * Pins how a world finds an object by its type: Get returns the one the host supplied through
 * WorldServices.With, or makes one on first request and keeps it. Each test starts from the same
 * bare services, adds objects or not, builds one or two worlds and compares the references or
 * values they return.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;

namespace Coreguard.Engine.Tests.Core;

/// <summary>What a host hands its world beside the engine's own services, and what a world makes for itself.</summary>
public class HostedObjectTests
{
    private sealed class Knobs
    {
        public int Value { get; set; }
    }

    /// <summary>
    /// Never passed to With, so it stands for the types a world has to make for itself.
    /// </summary>
    private sealed class Counter
    {
        public int Count { get; set; }
    }

    /// <summary>
    /// Builds new services on each call, with no hosted object, so the tests share no state.
    /// </summary>
    private static WorldServices Bare() => new(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1), 1);

    [Fact]
    public void The_world_offers_exactly_the_object_its_host_supplied()
    {
        var knobs = new Knobs { Value = 3 };
        var world = new World(Bare().With(knobs));

        Assert.Same(knobs, world.Get<Knobs>());
        Assert.Same(knobs, world.Peek<Knobs>());
    }

    [Fact]
    public void A_later_object_of_the_same_type_wins_and_the_services_it_was_added_to_are_left_as_they_were()
    {
        var first = new Knobs { Value = 1 };
        var second = new Knobs { Value = 2 };
        // With leaves its receiver alone and returns other services, so withFirst must still yield
        // the first object after the second is added.
        var withFirst = Bare().With(first);
        var withBoth = withFirst.With(second);

        Assert.Same(second, new World(withBoth).Get<Knobs>());
        Assert.Same(first, new World(withFirst).Get<Knobs>());
    }

    [Fact]
    public void A_world_given_none_makes_its_own_once_and_never_shares_it_with_another_world()
    {
        var services = Bare();
        var a = new World(services);
        var b = new World(services);
        // Peek only looks; it returns null and makes nothing until Get has been called.
        Assert.Null(a.Peek<Counter>());

        a.Get<Counter>().Count += 5;

        Assert.Same(a.Get<Counter>(), a.Get<Counter>());
        Assert.Equal(5, a.Get<Counter>().Count);
        Assert.Equal(0, b.Get<Counter>().Count);
        Assert.NotSame(a.Get<Counter>(), b.Get<Counter>());
    }

    [Fact]
    public void Two_worlds_built_from_the_same_services_share_what_the_host_supplied()
    {
        var knobs = new Knobs();
        var services = Bare().With(knobs);
        var a = new World(services);
        var b = new World(services);

        a.Get<Knobs>().Value = 9;

        Assert.Equal(9, b.Get<Knobs>().Value);
    }

    [Fact]
    public void Looking_an_object_up_allocates_nothing()
    {
        var world = new World(Bare().With(new Knobs()));
        // The first Get of Counter creates it, so both lookups are done once before the allocation
        // count starts.
        world.Get<Counter>();
        world.Get<Knobs>();

        var before = AllocationCounter.Start();
        var sum = 0;
        for (var i = 0; i < 1000; i++)
        {
            sum += world.Get<Knobs>().Value + world.Get<Counter>().Count;
        }

        Assert.Equal(0L, AllocationCounter.Since(before));
        // Both properties are still at their default of 0; adding them up makes the loop use every
        // result.
        Assert.Equal(0, sum);
    }
}
