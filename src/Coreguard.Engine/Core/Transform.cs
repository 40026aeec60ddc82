using System.Numerics;

namespace Coreguard.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World x-y is the play
/// plane with +y up; a positive angle about z turns from +x towards +y. World values are worked out
/// through the parent chain when first read after a change and kept until the next change of this
/// transform or of one above it.
/// </summary>
/// <remarks>
/// PERF: pooled objects are children of their pooling manager, so almost every read of a world
/// position used to walk the chain with quaternion and scale maths. A change marks the transform
/// and everything under it stale; a stale transform's children are always stale too (a transform
/// is only brought up to date after its parent), so marking stops at the first stale transform.
/// Under a parent with no rotation and unit scale the maths is skipped altogether.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World values, valid while !stale.
    private bool stale = true;
    private bool plainWorld; // world rotation is the identity and world scale is one
    private bool uncached; // destroyed while its parent lives on: no longer told of changes above
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>
    /// Moves on each time the world values go stale (a change of this transform or of one above
    /// it), so a reader that kept something made from them can tell whether it still holds.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>Whether the world values are due to be worked out again (always, once uncached).</summary>
    internal bool Stale => stale;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (Same(value, localPosition))
            {
                return;
            }

            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (Same(value, localRotation))
            {
                return;
            }

            localRotation = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(value, localScale))
            {
                return;
            }

            localScale = value;
            MarkStale();
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 Position
    {
        get
        {
            if (stale)
            {
                Refresh();
            }

            return worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (stale)
            {
                Refresh();
            }

            return worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale in world space, ignoring skew (enough for 2D objects).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (stale)
            {
                Refresh();
            }

            return worldScale;
        }
    }

    /// <summary>World rotation about z in degrees, in (-180, 180].</summary>
    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = RotationZ(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public static Quaternion RotationZ(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    public static float AngleOf(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        if (stale)
        {
            Refresh();
        }

        return plainWorld ? worldPosition + local : worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (stale)
        {
            Refresh();
        }

        if (plainWorld)
        {
            return world - worldPosition;
        }

        var scale = worldScale;
        var p = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(
            scale.X == 0 ? 0 : p.X / scale.X,
            scale.Y == 0 ? 0 : p.Y / scale.Y,
            scale.Z == 0 ? 0 : p.Z / scale.Z);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> (own axes by default).</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (space == Space.Self)
        {
            LocalRotation = Quaternion.Normalize(LocalRotation * q);
        }
        else
        {
            Rotation = Quaternion.Normalize(q * Rotation);
        }
    }

    /// <summary>Turns about z by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => Rotate(Vector3.UnitZ, degrees);

    /// <summary>Orbits <paramref name="point"/> about the world <paramref name="axis"/>, turning the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Moves by <paramref name="delta"/> along own axes (default) or world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(delta * LossyScale, Rotation) : delta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDistance || len == 0f)
        {
            return target;
        }

        return current + (d / len * maxDistance);
    }

    /// <summary>Turns the object about z so its up axis points at <paramref name="target"/>.</summary>
    public void AimUpAt(Vector3 target)
    {
        var d = target - Position;
        Angle = (MathF.Atan2(d.Y, d.X) * (180f / MathF.PI)) - 90f;
    }

    /// <summary>First direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/>, keeping its world placement when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }

        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        stale = false; // force the marking down the whole subtree: the chain above it changed
        MarkStale();
        if (keepWorldPosition)
        {
            Position = pos;
            Rotation = rot;
        }

        GameObject.OnParentChanged();
    }

    /// <summary>Takes a destroyed child off the list; it and its subtree then work their world values out on every read, as it no longer hears of changes above.</summary>
    internal void DetachChild(Transform child)
    {
        children.Remove(child);
        child.StopCaching();
    }

    private void StopCaching()
    {
        uncached = true;
        stale = true;
        Version++;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].StopCaching();
        }
    }

    // PERF: a ship that stands still still writes its position every frame; the same value, bit
    // for bit, leaves the world values and everything worked out from them (collider shapes) as
    // they are. Bits, not ==, so -0 replacing +0 still counts as a change.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void MarkStale()
    {
        if (stale)
        {
            return; // everything below is stale already
        }

        stale = true;
        Version++;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkStale();
        }
    }

    // The same sums as walking the chain on every read, done once per change.
    private void Refresh()
    {
        var parent = Parent;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (parent.stale)
            {
                parent.Refresh();
            }

            if (parent.plainWorld)
            {
                worldPosition = parent.worldPosition + localPosition;
                worldRotation = Quaternion.Normalize(localRotation);
                worldScale = localScale;
            }
            else
            {
                worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
                worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
                worldScale = parent.worldScale * localScale;
            }
        }

        plainWorld = worldRotation == Quaternion.Identity && worldScale == Vector3.One;
        stale = uncached;
    }
}
