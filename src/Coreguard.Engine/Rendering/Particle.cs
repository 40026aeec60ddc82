using System.Numerics;

namespace Coreguard.Engine.Rendering;

/// <summary>One live particle; emitters keep them in a fixed array.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;

    public readonly bool Alive => Age < Lifetime;
}
