using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>One piece of a <see cref="LineMesh"/>: a line on the play plane from A to B, its colour and width at each end.</summary>
public struct LineSegment
{
    public Vector2 A;
    public Vector2 B;
    public Color ColorA;
    public Color ColorB;

    /// <summary>Width in world units at A; 0 with <see cref="WidthB"/> 0 draws a one-pixel line.</summary>
    public float WidthA;

    /// <summary>Width in world units at B.</summary>
    public float WidthB;
}
