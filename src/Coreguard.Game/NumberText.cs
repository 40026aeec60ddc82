using System.Globalization;

namespace Coreguard.Game;

/// <summary>
/// Decimal text of small whole numbers, made once per value and kept, so damage numbers shown many
/// times a second build no new strings in steady play.
/// </summary>
public static class NumberText
{
    private const int Cached = 10_000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
