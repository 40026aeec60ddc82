/*
 * Runs one counting behaviour in a one-scene headless host for sixty frames and checks that it
 * woke and started once, took each frame step, and took about fifty physics steps.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;

namespace Coreguard.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Behaviour, IFrameStep, IPhysicsStep
    {
        public int Frames;
        public int Physics;
        public int Starts;
        public int Awakes;

        protected internal override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;

        public void Update() => Frames++;

        public void FixedUpdate() => Physics++;
    }

    private sealed class Scene(Action<World> build) : ISceneBuilder
    {
        public string Name => "test";

        public void Build(World world) => build(world);
    }

    [Fact]
    public void One_second_runs_sixty_frames_and_fifty_physics_steps()
    {
        Counter? c = null;
        var host = new HeadlessHost(new[] { new Scene(w => c = w.CreateObject("a").AddComponent<Counter>()) });
        host.LoadScene(0);
        host.Step(60);
        Assert.NotNull(c);
        Assert.Equal(1, c!.Awakes);
        Assert.Equal(1, c.Starts);
        Assert.Equal(60, c.Frames);
        // Frame and physics periods do not line up, so one step either side of the expected fifty
        // is accepted.
        Assert.InRange(c.Physics, 49, 51);
    }
}
