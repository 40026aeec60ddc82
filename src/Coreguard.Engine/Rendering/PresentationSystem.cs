using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Rendering;

/// <summary>The running sprites, cameras, particle emitters, animators and canvases, for hosts to draw.</summary>
public sealed class PresentationSystem
{
    private readonly World world;

    internal PresentationSystem(World world) => this.world = world;

    public Registry<SpriteRenderer> Sprites { get; } = new(Slots.Extra);

    public Registry<Camera> Cameras { get; } = new(Slots.Extra);

    public Registry<ParticleEmitter> Emitters { get; } = new(Slots.Extra);

    public Registry<Animator> Animators { get; } = new(Slots.Extra);

    public Registry<Canvas> Canvases { get; } = new(Slots.Extra);

    /// <summary>Line meshes (the background grid, trails), drawn among the sprites by sorting order.</summary>
    public Registry<LineMesh> Lines { get; } = new(Slots.Extra);

    // PERF: every hit asks for the main camera (damage numbers, shake), so the answer is kept until
    // a camera starts or stops running or a tag changes.
    private Camera? mainCamera;
    private int mainCameraCameras = -1;
    private int mainCameraTags = -1;

    /// <summary>The first running camera tagged "MainCamera", else the first running camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCameraCameras != Cameras.Version || mainCameraTags != world.TagVersion)
            {
                mainCamera = FindMainCamera();
                mainCameraCameras = Cameras.Version;
                mainCameraTags = world.TagVersion;
            }

            return mainCamera;
        }
    }

    private Camera? FindMainCamera()
    {
        Camera? first = null;
        for (var i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c is null)
            {
                continue;
            }

            if (c.GameObject.CompareTag("MainCamera"))
            {
                return c;
            }

            first ??= c;
        }

        return first;
    }

    internal void Update()
    {
        var dt = world.Time.ScaledFrameDelta;
        var udt = world.Time.UnscaledDeltaTime;
        for (int i = 0, n = Animators.Count; i < n; i++)
        {
            var a = Animators[i];
            if (a is not null && a.IsRunning)
            {
                a.Tick(dt, udt);
            }
        }

        for (int i = 0, n = Emitters.Count; i < n; i++)
        {
            Emitters[i]?.Simulate(dt);
        }
    }

    internal void Compact()
    {
        Sprites.Compact();
        Cameras.Compact();
        Emitters.Compact();
        Animators.Compact();
        Canvases.Compact();
        Lines.Compact();
    }
}
