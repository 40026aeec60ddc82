/*
 * Holds an immutable RGBA colour, with named constants, blending, and conversion from bytes and
 * text. Operations return new values and leave their inputs unchanged. TryParse sends hex text
 * through FromBytes, which maps 0 to 255 onto 0 to 1, while names pick a constant or build a
 * colour on the spot. Components are stored as given, so callers keep them in range.
 */
using System.Globalization;

namespace Coreguard.Engine.Core;

/// <summary>Linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>The colour with its light scaled by <paramref name="k"/>; alpha is kept.</summary>
    public Color ScaleRgb(float k) => new(R * k, G * k, B * k, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            a.R + ((b.R - a.R) * t),
            a.G + ((b.G - a.G) * t),
            a.B + ((b.B - a.B) * t),
            a.A + ((b.A - a.A) * t));
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or one of the common colour names of rich text.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Set first so a failed parse still yields White; only the return value tells that from a
        // parsed white.
        color = White;
        if (text.Length > 0 && text[0] == '#')
        {
            // Hex digits only: HexNumber would also take spaces, so "# FFFFF" would pass as a colour.
            var hex = text[1..];
            // The length is checked separately because the number parser alone would accept other
            // digit counts, such as "#FFF".
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits carry no alpha, so they move up a byte and gain an opaque one: FF8000
                // becomes FF8000FF, the eight-digit layout.
                v = (v << 8) | 0xFF;
            }

            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        // Names must match exactly in lower case, so "Red" fails, as does empty text.
        switch (text)
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "purple": color = new Color(0.5f, 0f, 0.5f); return true;
            case "lime": color = new Color(0f, 1f, 0f); return true;
            case "clear": color = Clear; return true;
            default: return false;
        }
    }
}
