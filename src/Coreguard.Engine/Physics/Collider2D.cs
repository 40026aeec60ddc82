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

    // The contact system's layer group for the layer and mask it was last found for (-1: none yet).
    internal int Group = -1;
    internal int GroupLayer;
    internal int GroupMask;

    /// <summary>The world-space shape as of the last physics step.</summary>
    internal ContactShape Shape;

    /// <summary>Shape offset in the object's own space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Colliders whose layer masks do not meet never touch (0 bit set = layer 0).</summary>
    public int Layer { get; set; }

    /// <summary>Layers this collider touches; all by default.</summary>
    public int CollidesWith { get; set; } = -1;

    internal override void Register(World world) => world.Contacts.Add(this);

    internal override void Unregister(World world) => world.Contacts.Remove(this);

    internal override void Reserve(World world, int change) => world.Contacts.Reserve(change);

    /// <summary>Brings <see cref="Shape"/> (world-space shape, bounding box, layers) up to date.</summary>
    internal abstract void UpdateShape();

    internal bool Meets(Collider2D other) =>
        (CollidesWith & (1 << other.Layer)) != 0 && (other.CollidesWith & (1 << Layer)) != 0;

    /// <summary>The centre in the world: the object's position, moved by the offset in its own space.</summary>
    private protected Vector2 WorldCenter(Transform t)
    {
        var p = Offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(Offset, 0f));
        return new Vector2(p.X, p.Y);
    }

    private protected void FillCommon(Vector2 center, float extentX, float extentY)
    {
        Shape.Center = center;
        Shape.MinX = center.X - extentX;
        Shape.MaxX = center.X + extentX;
        Shape.MinY = center.Y - extentY;
        Shape.MaxY = center.Y + extentY;
        Shape.Id = Id;
        Shape.Owner = GameObject.WorldIndex;
        Shape.Layer = Layer;
        Shape.CollidesWith = CollidesWith;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void UpdateShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Shape.IsBox = false;
        Shape.Half = new Vector2(r, r);
        FillCommon(WorldCenter(t), r, r);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateShape()
    {
        var t = Transform;
        var s = t.LossyScale;

        // PERF: the box's x axis straight from the rotation (no angle round trip through Atan2 and
        // SinCos); a tilt out of the play plane only shortens it, so it is normalised.
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var len = MathF.Sqrt((right.X * right.X) + (right.Y * right.Y));
        var axisX = len > 1e-6f ? new Vector2(right.X / len, right.Y / len) : Vector2.UnitX;
        var half = new Vector2(MathF.Abs(Size.X * s.X) * 0.5f, MathF.Abs(Size.Y * s.Y) * 0.5f);
        Shape.IsBox = true;
        Shape.AxisX = axisX;
        Shape.Half = half;

        // The box's axes are (c, s) and (-s, c); its bounding box reaches |c|hx + |s|hy across.
        var ex = (MathF.Abs(axisX.X) * half.X) + (MathF.Abs(axisX.Y) * half.Y);
        var ey = (MathF.Abs(axisX.Y) * half.X) + (MathF.Abs(axisX.X) * half.Y);
        FillCommon(WorldCenter(t), ex, ey);
    }
}

/// <summary>
/// What the contact system needs of one collider in one step, copied out of the collider so the
/// pair loops read compact arrays instead of objects spread over the heap.
/// </summary>
internal struct ContactShape
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;
    public Vector2 Center;

    /// <summary>Boxes: the box's own x axis in the world (its y axis is this turned 90 degrees).</summary>
    public Vector2 AxisX;

    /// <summary>Boxes: half the size along the box's axes; circles: the radius twice.</summary>
    public Vector2 Half;

    public int Id;

    /// <summary>The object's index in its world, stable within a step: shapes of one object never touch.</summary>
    public int Owner;

    public int Layer;
    public int CollidesWith;
    public bool IsBox;
}
