using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Physics;

/// <summary>
/// A 2D trigger shape in the x-y plane. While it runs it takes part in contact detection; when two
/// shapes start to overlap, every <see cref="ITriggerEnter"/> behaviour of both objects is told.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal int Id;
    internal Vector2 Center;
    internal float MinX;
    internal float MinY;
    internal float MaxX;
    internal float MaxY;

    /// <summary>Shape offset in the object's own space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Colliders whose layer masks do not meet never touch (0 bit set = layer 0).</summary>
    public int Layer { get; set; }

    /// <summary>Layers this collider touches; all by default.</summary>
    public int CollidesWith { get; set; } = -1;

    internal override void Register(World world) => world.Contacts.Add(this);

    internal override void Unregister(World world) => world.Contacts.Remove(this);

    /// <summary>Brings the world-space shape and its bounding box up to date.</summary>
    internal abstract void UpdateShape();

    internal bool Meets(Collider2D other) =>
        (CollidesWith & (1 << other.Layer)) != 0 && (other.CollidesWith & (1 << Layer)) != 0;
}

public sealed class CircleCollider2D : Collider2D
{
    internal float WorldRadius;

    public float Radius { get; set; } = 0.5f;

    internal override void UpdateShape()
    {
        var t = Transform;
        var p = Offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(Offset, 0f));
        var s = t.LossyScale;
        WorldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Center = new Vector2(p.X, p.Y);
        MinX = Center.X - WorldRadius;
        MaxX = Center.X + WorldRadius;
        MinY = Center.Y - WorldRadius;
        MaxY = Center.Y + WorldRadius;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    internal Vector2 AxisX;
    internal Vector2 AxisY;
    internal Vector2 HalfExtents;

    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateShape()
    {
        var t = Transform;
        var p = Offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(Offset, 0f));
        var s = t.LossyScale;
        var angle = t.Angle * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);
        AxisX = new Vector2(cos, sin);
        AxisY = new Vector2(-sin, cos);
        HalfExtents = new Vector2(MathF.Abs(Size.X * s.X) * 0.5f, MathF.Abs(Size.Y * s.Y) * 0.5f);
        Center = new Vector2(p.X, p.Y);
        var ex = (MathF.Abs(AxisX.X) * HalfExtents.X) + (MathF.Abs(AxisY.X) * HalfExtents.Y);
        var ey = (MathF.Abs(AxisX.Y) * HalfExtents.X) + (MathF.Abs(AxisY.Y) * HalfExtents.Y);
        MinX = Center.X - ex;
        MaxX = Center.X + ex;
        MinY = Center.Y - ey;
        MaxY = Center.Y + ey;
    }
}
