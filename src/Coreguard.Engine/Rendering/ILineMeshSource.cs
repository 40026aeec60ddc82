namespace Coreguard.Engine.Rendering;

/// <summary>The owner of a <see cref="LineMesh"/> that fills its segments only when they are read.</summary>
public interface ILineMeshSource
{
    /// <summary>Clears <paramref name="mesh"/> and adds the segments as they stand now.</summary>
    void Refill(LineMesh mesh);
}
