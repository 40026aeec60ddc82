using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// The orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre to the
/// top edge. Its object's position pans the view; <see cref="ShakeOffset"/> is added on top
/// (animators drive it).
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.06f);

    public Vector2 ShakeOffset { get; set; }

    /// <summary>A small roll of the view in degrees (counter-clockwise) about its centre, for shake; the world is not moved.</summary>
    public float ShakeRollDegrees { get; set; }

    public static Camera? Main(World world) => world.Presentation.MainCamera;

    internal override void Register(World world) => world.Presentation.Cameras.Add(this);

    internal override void Unregister(World world) => world.Presentation.Cameras.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Cameras.Reserve(change);

    /// <summary>
    /// Width over height of the part of the screen the camera draws into: 0 fills the whole screen;
    /// above 0 the widest rectangle of that shape that fits, centred, so the field shows the same
    /// view in any window while the interface may use the rest.
    /// </summary>
    public float FieldAspect { get; set; }

    /// <summary>Where the camera draws on a screen of the given size, in screen pixels.</summary>
    public RectF FieldRect(int screenWidth, int screenHeight)
    {
        var w = (float)Math.Max(1, screenWidth);
        var h = (float)Math.Max(1, screenHeight);
        if (!(FieldAspect > 0f) || !float.IsFinite(FieldAspect))
        {
            return new RectF(0, 0, w, h);
        }

        if (w / h > FieldAspect)
        {
            var fw = MathF.Round(h * FieldAspect);
            return new RectF(MathF.Floor((w - fw) * 0.5f), 0, fw, h);
        }

        var fh = MathF.Round(w / FieldAspect);
        return new RectF(0, MathF.Floor((h - fh) * 0.5f), w, fh);
    }

    /// <summary>Converts a screen pixel (origin top-left, y down) to a world point on the play plane.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        var field = FieldRect(screenWidth, screenHeight);
        var unitsPerPixel = OrthographicSize * 2f / Math.Max(1f, field.Height);
        var p = Transform.Position;
        var c = field.Center;
        return new Vector2(
            p.X + ShakeOffset.X + ((screen.X - c.X) * unitsPerPixel),
            p.Y + ShakeOffset.Y - ((screen.Y - c.Y) * unitsPerPixel));
    }

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var field = FieldRect(screenWidth, screenHeight);
        var pixelsPerUnit = Math.Max(1f, field.Height) / (OrthographicSize * 2f);
        var p = Transform.Position;
        var c = field.Center;
        return new Vector2(
            c.X + ((world.X - p.X - ShakeOffset.X) * pixelsPerUnit),
            c.Y - ((world.Y - p.Y - ShakeOffset.Y) * pixelsPerUnit));
    }
}
