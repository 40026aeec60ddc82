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

    // PERF: the shape's geometry is worked out again only after it may have changed: a setter of
    // its own, a registration, or its transform (whose change count is compared with the one the
    // geometry was made at). A collider that stands still costs a comparison per step.
    internal bool ShapeDirty = true;
    private int shapeVersion;
    private Vector2 offset;

    /// <summary>Shape offset in the object's own space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeDirty = true;
        }
    }

    /// <summary>Colliders whose layer masks do not meet never touch (0 bit set = layer 0).</summary>
    public int Layer { get; set; }

    /// <summary>Layers this collider touches; all by default.</summary>
    public int CollidesWith { get; set; } = -1;

    internal override void Register(World world) => world.Contacts.Add(this);

    internal override void Unregister(World world) => world.Contacts.Remove(this);

    internal override void Reserve(World world, int change) => world.Contacts.Reserve(change);

    /// <summary>Works out <see cref="Shape"/>'s world-space geometry and bounding box.</summary>
    private protected abstract void UpdateGeometry();

    /// <summary>Brings <see cref="Shape"/> (geometry, bounding box, identity, layers) up to date.</summary>
    internal void UpdateShape()
    {
        var t = Transform;
        if (ShapeDirty || shapeVersion != t.Version || t.Stale)
        {
            UpdateGeometry();
            shapeVersion = t.Version;
            ShapeDirty = false;
        }

        Shape.Id = Id;
        Shape.Owner = GameObject.WorldIndex;
        Shape.Layer = Layer;
        Shape.CollidesWith = CollidesWith;
    }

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
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeDirty = true;
        }
    }

    private protected override void UpdateGeometry()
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
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeDirty = true;
        }
    }

    private protected override void UpdateGeometry()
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
