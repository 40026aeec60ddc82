using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;

namespace Coreguard.Benchmarks;

/// <summary>
/// Contact detection (one physics step's broadphase, narrowphase and begin callbacks) for a field
/// of mixed circles and turned boxes at constant density: one collider per 4 square units, so the
/// field's side grows with the square root of the count (about 63 units for 1 000, 200 for 10 000)
/// and each collider meets about as many others whatever the count, as a bigger level with more
/// ships would. Every call moves each collider to its other resting place (0.3 units off) first,
/// so pairs begin and end as in play. Linear cost would make 10 000 ten times 1 000.
/// </summary>
[MemoryDiagnoser]
public class ContactBenchmarks
{
    private const float AreaPerCollider = 4f;

    private readonly List<Transform> transforms = new();
    private Vector3[] restA = Array.Empty<Vector3>();
    private Vector3[] restB = Array.Empty<Vector3>();
    private HeadlessHost host = null!;
    private bool flip;

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    public long Begins { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new SeededRandom(Count);
        var half = MathF.Sqrt(Count * AreaPerCollider) * 0.5f;
        restA = new Vector3[Count];
        restB = new Vector3[Count];
        var scene = new FieldScene(world =>
        {
            for (var i = 0; i < Count; i++)
            {
                var go = world.CreateObject("c");
                if (rnd.Range(0, 10) < 7)
                {
                    go.AddComponent<CircleCollider2D>().Radius = rnd.Range(0.2f, 0.6f);
                }
                else
                {
                    go.AddComponent<BoxCollider2D>().Size = new Vector2(rnd.Range(0.3f, 1.2f), rnd.Range(0.3f, 1.2f));
                    go.Transform.Angle = rnd.Range(-180f, 180f);
                }

                go.AddComponent(new Counter(this));
                restA[i] = new Vector3(rnd.Range(-half, half), rnd.Range(-half, half), 0);
                restB[i] = restA[i] + new Vector3(rnd.Range(-0.3f, 0.3f), rnd.Range(-0.3f, 0.3f), 0);
                go.Transform.Position = restA[i];
                transforms.Add(go.Transform);
            }
        });
        host = new HeadlessHost(new ISceneBuilder[] { scene }, fps: 50);
        host.LoadScene(0);
        for (var i = 0; i < 20; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Step()
    {
        var rest = flip ? restA : restB;
        flip = !flip;
        for (var i = 0; i < transforms.Count; i++)
        {
            transforms[i].Position = rest[i];
        }

        host.World.Contacts.Step();
    }

    private sealed class Counter(ContactBenchmarks owner) : Behaviour, ITriggerEnter
    {
        public void OnTriggerEnter2D(Collider2D other) => owner.Begins++;
    }

    private sealed class FieldScene(Action<World> build) : ISceneBuilder
    {
        public string Name => "field";

        public void Build(World world) => build(world);
    }
}
