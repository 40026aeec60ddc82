/*
 * Ties named behaviours to one world and one transform, and passes changes that matter outside the
 * object on to that world. Tag changes move the world's tag version, activation and parent changes
 * ask the world to refresh, and an added behaviour is linked here before the world hears of it.
 * Component searches read the behaviour list directly and walk the transform's children
 * recursively.
 */
namespace Coreguard.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform with ordered children and the
/// behaviours attached to it. It is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> behaviours = new();
    private bool activeSelf = true;
    private string tag = "Untagged";

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            // Writing the same tag again leaves the version alone, so setting "Untagged" on a new
            // object counts as no change.
            if (!string.Equals(tag, value, StringComparison.Ordinal))
            {
                tag = value;
                World.TagVersion++;
            }
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Stored rather than computed on read, so it is only as fresh as the last engine write.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool IsAlive => !Destroyed;

    internal bool Destroyed;
    internal bool DestroyQueued;
    internal int WorldIndex = -1;

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>The same list, for engine loops that run per contact (no calls through the interface).</summary>
    internal List<Behaviour> BehaviourList => behaviours;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || Destroyed)
        {
            return;
        }

        // Stored before the refresh, which receives only the object and no new value.
        activeSelf = value;
        World.RefreshActivation(this);
    }

    public T AddComponent<T>()
        where T : Behaviour, new()
    {
        var b = new T();
        AddComponent(b);
        return b;
    }

    public T AddComponent<T>(T behaviour)
        where T : Behaviour
    {
        // The owner is set once here and not cleared on removal, so a removed behaviour cannot be
        // added again.
        if (behaviour.GameObject is not null)
        {
            throw new InvalidOperationException("A behaviour belongs to one object only.");
        }

        behaviour.GameObject = this;
        behaviours.Add(behaviour);
        World.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var b in behaviours)
        {
            // A destroyed behaviour can still be in the list, so the flag is checked as well as
            // the type.
            if (b is T t && !b.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth first: a match in the first child's grandchildren wins over one on the second
        // child itself.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every matching behaviour of this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var b in behaviours)
        {
            if (b is T t && !b.Destroyed)
            {
                // Appends without clearing, parents before children; a caller reusing a list must
                // empty it first.
                results.Add(t);
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal void OnParentChanged() => World.RefreshActivation(this);

    /// <summary>
    /// Changes the list in place, so calling it inside a foreach over the behaviours makes that
    /// loop throw.
    /// </summary>
    internal void RemoveBehaviour(Behaviour b) => behaviours.Remove(b);

    public override string ToString() => Name;
}
