using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Feel;

/// <summary>
/// A faint grid of points behind the field, each held to its rest place by a spring and tied to its
/// four neighbours by springs, so a push (an explosion, a boss hit, the bomb) throws a ripple that
/// runs out and settles back. The springs are stepped in a fixed step of scaled time (a pause or a
/// hit-stop holds the grid, slow motion slows it) with a cap on catch-up steps, and the grid sleeps
/// once it is still: a quiet field costs nothing but drawing the mesh. The mesh is one
/// <see cref="LineMesh"/>, so the host draws every line in one batch; all arrays are made when the
/// scene starts, so a frame allocates nothing. Looks only: nothing here touches a rule, and with the
/// looks switch off the grid is never built.
/// </summary>
public sealed class SpringGrid : Behaviour, IFrameStep, ILineMeshSource
{
    /// <summary>Seconds of one spring step.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Most spring steps one frame runs; a longer stall drops the rest of its time.</summary>
    public const int MaxStepsPerFrame = 4;

    /// <summary>Pull of each point back to its rest place, per unit of displacement.</summary>
    public const float RestStiffness = 30f;

    /// <summary>Pull between neighbours, per unit of difference in displacement.</summary>
    public const float NeighbourStiffness = 150f;

    /// <summary>Velocity lost per second.</summary>
    public const float Damping = 6f;

    /// <summary>Below this displacement and speed everywhere the grid is put to rest.</summary>
    public const float RestEpsilon = 0.002f;

    /// <summary>The largest displacement one point may take, so a crowd of pushes never folds the mesh.</summary>
    public const float MaxDisplacement = 0.9f;


    // Quiet lines are a faint blue; a displaced point brightens its lines towards a pale cyan.
    private static readonly Color RestColour = new(0.22f, 0.32f, 0.75f, 0.16f);
    private static readonly Color PushedColour = new(0.55f, 0.85f, 1f, 0.6f);

    private Vector2[] rest = Array.Empty<Vector2>();
    private Vector2[] offset = Array.Empty<Vector2>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private Color[] colour = Array.Empty<Color>();
    private LineMesh? mesh;
    private float accumulator;
    private bool dirty = true;
    private WorldPicture? picture;

    /// <summary>Points across and down.</summary>
    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>World units between two neighbouring points at rest.</summary>
    public float Spacing { get; private set; }

    /// <summary>True while the grid is still (no step runs until the next push).</summary>
    public bool Asleep { get; private set; } = true;

    /// <summary>Spring steps run since the scene started.</summary>
    public long Steps { get; private set; }

    /// <summary>Pushes taken since the scene started.</summary>
    public int Pushes { get; private set; }

    /// <summary>Pushes left unrippled because nothing draws this world.</summary>
    public int PushesUndrawn { get; private set; }

    // Fetched when the grid is built (the host decides before the scene whether anything draws
    // it), so a push in play never makes the world's default signal.
    private bool Drawn => picture?.IsDrawn ?? true;

    /// <summary>The mesh the host draws.</summary>
    public LineMesh? Mesh => mesh;

    /// <summary>The point count.</summary>
    public int Points => rest.Length;

    /// <summary>The largest distance of any point from its rest place now.</summary>
    public float MaxOffset
    {
        get
        {
            var most = 0f;
            for (var i = 0; i < offset.Length; i++)
            {
                most = MathF.Max(most, offset[i].LengthSquared());
            }

            return MathF.Sqrt(most);
        }
    }

    /// <summary>Where point (column, row) is now.</summary>
    public Vector2 PointAt(int column, int row) => rest[(row * Columns) + column] + offset[(row * Columns) + column];

    /// <summary>Where point (column, row) rests.</summary>
    public Vector2 RestAt(int column, int row) => rest[(row * Columns) + column];

    /// <summary>The scene's grid, if it has one.</summary>
    public static SpringGrid? Find(World world) => FeelCamera.Find(world)?.Grid;

    /// <summary>
    /// Pushes the scene's grid out from <paramref name="centre"/>: points within
    /// <paramref name="radius"/> world units are thrown away from it at up to
    /// <paramref name="speed"/> units a second, the nearest hardest.
    /// </summary>
    public static void Push(World world, Vector3 centre, float radius, float speed) => Find(world)?.PushAt(new Vector2(centre.X, centre.Y), radius, speed);

    /// <summary>Lays the grid out over a rectangle of half-size <paramref name="halfWidth"/> by <paramref name="halfHeight"/> about the origin.</summary>
    public void Build(float halfWidth, float halfHeight, float spacing)
    {
        picture = World.Get<WorldPicture>();
        Spacing = spacing;
        Columns = Math.Max(2, (int)MathF.Ceiling(halfWidth * 2f / spacing) + 1);
        Rows = Math.Max(2, (int)MathF.Ceiling(halfHeight * 2f / spacing) + 1);
        var n = Columns * Rows;
        rest = new Vector2[n];
        offset = new Vector2[n];
        velocity = new Vector2[n];
        colour = new Color[n];
        var x0 = -(Columns - 1) * spacing * 0.5f;
        var y0 = -(Rows - 1) * spacing * 0.5f;
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                rest[(r * Columns) + c] = new Vector2(x0 + (c * spacing), y0 + (r * spacing));
            }
        }

        mesh ??= GameObject.AddComponent<LineMesh>();
        mesh.SortingOrder = DrawOrder.Grid;
        mesh.Blend = BlendMode.Additive;
        mesh.Reserve((Rows * (Columns - 1)) + (Columns * (Rows - 1)));
        mesh.RefillWhenRead(this);
        Asleep = true;
        dirty = true;
        Rebuild();
    }

    public void PushAt(Vector2 centre, float radius, float speed)
    {
        if (rest.Length == 0 || !(radius > 0f) || !float.IsFinite(speed) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y))
        {
            return;
        }

        Pushes++;

        // A ripple no one sees is never started, so the grid stays asleep and costs nothing.
        if (!Drawn)
        {
            PushesUndrawn++;
            return;
        }

        // Only the points in the square round the push are looked at.
        var x0 = rest[0].X;
        var y0 = rest[0].Y;
        var c0 = Math.Max(0, (int)MathF.Floor((centre.X - radius - x0) / Spacing));
        var c1 = Math.Min(Columns - 1, (int)MathF.Ceiling((centre.X + radius - x0) / Spacing));
        var r0 = Math.Max(0, (int)MathF.Floor((centre.Y - radius - y0) / Spacing));
        var r1 = Math.Min(Rows - 1, (int)MathF.Ceiling((centre.Y + radius - y0) / Spacing));
        var r2 = radius * radius;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                var i = (r * Columns) + c;
                var d = rest[i] + offset[i] - centre;
                var d2 = d.LengthSquared();
                if (d2 >= r2 || d2 < 1e-8f)
                {
                    continue;
                }

                var dist = MathF.Sqrt(d2);
                var fall = 1f - (dist / radius);
                velocity[i] += d / dist * (speed * fall * fall);
                Asleep = false;
            }
        }
    }

    public void Update()
    {
        var dt = Time.DeltaTime;
        if (!Asleep && dt > 0f)
        {
            accumulator += dt;
            var steps = 0;
            while (accumulator >= StepSeconds && steps < MaxStepsPerFrame)
            {
                accumulator -= StepSeconds;
                steps++;
                StepSprings();
                if (Asleep)
                {
                    break;
                }
            }

            if (steps == MaxStepsPerFrame)
            {
                accumulator = MathF.Min(accumulator, StepSeconds);
            }

            dirty |= steps > 0;
        }

        // The lines are laid out when the mesh is read (drawn), not here: with no window, or
        // several spring steps between two draws, that work is never or once done.
        if (dirty)
        {
            dirty = false;
            mesh?.MarkStale();
        }
    }

    void ILineMeshSource.Refill(LineMesh lines) => Rebuild();

    // PERF: one pass over plain arrays; the neighbour sum reads the offsets of the step before.
    internal void StepSprings()
    {
        Steps++;
        var cols = Columns;
        var rows = Rows;
        var h = StepSeconds;
        var keep = MathF.Max(0f, 1f - (Damping * h));
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var i = (r * cols) + c;
                var u = offset[i];
                var pull = -RestStiffness * u;
                var sum = Vector2.Zero;
                if (c > 0)
                {
                    sum += offset[i - 1] - u;
                }

                if (c < cols - 1)
                {
                    sum += offset[i + 1] - u;
                }

                if (r > 0)
                {
                    sum += offset[i - cols] - u;
                }

                if (r < rows - 1)
                {
                    sum += offset[i + cols] - u;
                }

                velocity[i] = (velocity[i] + ((pull + (NeighbourStiffness * sum)) * h)) * keep;
            }
        }

        var most = 0f;
        var max2 = MaxDisplacement * MaxDisplacement;
        for (var i = 0; i < offset.Length; i++)
        {
            var u = offset[i] + (velocity[i] * h);
            var u2 = u.LengthSquared();
            if (u2 > max2)
            {
                u *= MaxDisplacement / MathF.Sqrt(u2);
                u2 = max2;
            }

            offset[i] = u;
            most = MathF.Max(most, MathF.Max(u2, velocity[i].LengthSquared() * 0.01f));
        }

        // Still when every point is within the epsilon of rest and slower than ten epsilons a second.
        if (most < RestEpsilon * RestEpsilon)
        {
            Array.Clear(offset);
            Array.Clear(velocity);
            accumulator = 0f;
            Asleep = true;
        }
    }

    internal void Rebuild()
    {
        dirty = false;
        if (mesh is null)
        {
            return;
        }

        var full = 1f / 0.35f;
        for (var i = 0; i < rest.Length; i++)
        {
            var t = MathF.Min(1f, offset[i].Length() * full);
            colour[i] = t <= 0f ? RestColour : Color.Lerp(RestColour, PushedColour, t);
        }

        mesh.Clear();
        var cols = Columns;
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var i = (r * cols) + c;
                var p = rest[i] + offset[i];
                if (c < cols - 1)
                {
                    mesh.Add(p, rest[i + 1] + offset[i + 1], colour[i], colour[i + 1], 0f, 0f);
                }

                if (r < Rows - 1)
                {
                    mesh.Add(p, rest[i + cols] + offset[i + cols], colour[i], colour[i + cols], 0f, 0f);
                }
            }
        }
    }
}
