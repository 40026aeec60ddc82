using System.Numerics;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// A picture by name with its size in world units. The host looks the name up in its atlas; a name
/// it does not know is drawn as a visible marker.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public Sprite(string name, float width, float height)
        : this(name, new Vector2(width, height))
    {
    }

    public string Name { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>The host's own handle (atlas region), cached on first draw.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
