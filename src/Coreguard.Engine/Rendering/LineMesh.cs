using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// Many lines on the play plane drawn together: the host draws every segment of one mesh in one
/// batch (hairlines as lines, wide ones as quads that taper from one end's width to the other's), at
/// the mesh's <see cref="SortingOrder"/> among the sprites. The owner refills the segments whenever
/// it likes; the array only grows, so a mesh refilled every frame with the same count allocates
/// nothing.
/// </summary>
public sealed class LineMesh : Behaviour
{
    private LineSegment[] segments = new LineSegment[64];

    private int count;
    private ILineMeshSource? source;
    private bool stale;

    public int SortingOrder { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Segments in use, from index 0.</summary>
    public int Count
    {
        get
        {
            Refresh();
            return count;
        }
    }

    /// <summary>The segments; only the first <see cref="Count"/> are drawn.</summary>
    public ReadOnlySpan<LineSegment> Segments
    {
        get
        {
            Refresh();
            return segments.AsSpan(0, count);
        }
    }

    /// <summary>
    /// Lets <paramref name="owner"/> refill the segments only when they are read after
    /// <see cref="MarkStale"/>: a mesh that changes every frame costs nothing while no one draws it
    /// (a run with no window), and the same once a frame when someone does.
    /// </summary>
    public void RefillWhenRead(ILineMeshSource owner)
    {
        source = owner;
        stale = true;
    }

    /// <summary>Times the owner refilled the segments on a read.</summary>
    public long Refills { get; private set; }

    /// <summary>The owner's data changed; the next read refills the segments first.</summary>
    public void MarkStale() => stale = true;

    /// <summary>Room for <paramref name="count"/> segments without growing while they are added.</summary>
    public void Reserve(int count)
    {
        if (segments.Length < count)
        {
            Array.Resize(ref segments, Math.Max(count, segments.Length * 2));
        }
    }

    public void Clear() => count = 0;

    /// <summary>Adds a line of one colour and width (0 width: a hairline).</summary>
    public void Add(Vector2 a, Vector2 b, Color color, float width = 0f) => Add(a, b, color, color, width, width);

    public void Add(Vector2 a, Vector2 b, Color colorA, Color colorB, float widthA, float widthB)
    {
        if (count == segments.Length)
        {
            Reserve(count + 1);
        }

        ref var s = ref segments[count++];
        s.A = a;
        s.B = b;
        s.ColorA = colorA;
        s.ColorB = colorB;
        s.WidthA = widthA;
        s.WidthB = widthB;
    }

    private void Refresh()
    {
        if (stale && source is not null)
        {
            stale = false;
            Refills++;
            source.Refill(this);
        }
    }

    internal override void Register(World world) => world.Presentation.Lines.Add(this);

    internal override void Unregister(World world) => world.Presentation.Lines.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Lines.Reserve(change);
}
