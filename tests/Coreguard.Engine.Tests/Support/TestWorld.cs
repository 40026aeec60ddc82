using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Physics;

namespace Coreguard.Engine.Tests.Support;

/// <summary>A scene whose objects a test builds in a lambda.</summary>
public sealed class TestScene : ISceneBuilder
{
    private readonly Action<World> build;

    public TestScene(string name, Action<World> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public void Build(World world) => build(world);
}

public static class TestWorld
{
    /// <summary>A headless host with one scene, loaded and ready for its first frame.</summary>
    public static HeadlessHost Start(Action<World> build, int fps = 50) => Start(fps, new TestScene("test", build));

    public static HeadlessHost Start(int fps, params ISceneBuilder[] scenes)
    {
        var host = new HeadlessHost(scenes, fps: fps);
        host.LoadScene(0);
        return host;
    }

    public static CaptureLog Log(this HeadlessHost host) => host.Log ?? throw new InvalidOperationException("host has no capture log");
}

/// <summary>
/// Writes every lifecycle callback it gets into a shared list as "name.Callback", so a test can
/// assert what happened and in which order.
/// </summary>
public class Probe : Behaviour, IFrameStep, IPhysicsStep, ILateStep, ITriggerEnter
{
    public Probe(List<string> log, string label)
    {
        Events = log;
        Label = label;
    }

    public List<string> Events { get; }

    public string Label { get; }

    /// <summary>Records only while set (lets a test look at one frame).</summary>
    public Func<bool> Recording { get; set; } = static () => true;

    /// <summary>Leaves OnDisable and OnDestroy out of the list (for objects a scene load tears down).</summary>
    public bool QuietTeardown { get; set; }

    public int Awakes { get; private set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public int LateUpdates { get; private set; }

    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public int Destroys { get; private set; }

    public Action<Probe>? OnUpdate { get; set; }

    public Action<Probe>? OnFixedUpdate { get; set; }

    public Action<Probe, Collider2D>? OnTrigger { get; set; }

    protected void Record(string what)
    {
        if (Recording())
        {
            Events.Add(Label + "." + what);
        }
    }

    protected internal override void Awake()
    {
        Awakes++;
        Record("Awake");
    }

    protected internal override void OnEnable()
    {
        Enables++;
        Record("OnEnable");
    }

    protected internal override void Start()
    {
        Starts++;
        Record("Start");
    }

    protected internal override void OnDisable()
    {
        Disables++;
        if (!QuietTeardown)
        {
            Record("OnDisable");
        }
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        if (!QuietTeardown)
        {
            Record("OnDestroy");
        }
    }

    public void Update()
    {
        Updates++;
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    public void FixedUpdate()
    {
        FixedUpdates++;
        Record("FixedUpdate");
        OnFixedUpdate?.Invoke(this);
    }

    public void LateUpdate()
    {
        LateUpdates++;
        Record("LateUpdate");
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        Record("Trigger(" + other.Name + ")");
        OnTrigger?.Invoke(this, other);
    }
}
