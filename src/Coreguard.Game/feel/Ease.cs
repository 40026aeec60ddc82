namespace Coreguard.Game.Feel;

/// <summary>Easing curves on t in [0, 1]: 0 at 0, exactly 1 at 1.</summary>
public static class Ease
{
    /// <summary>Overshoot of <see cref="OutBack"/> (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float OutQuad(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - ((1f - t) * (1f - t));
    }

    public static float OutBack(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f)
        {
            return 1f;
        }

        var c3 = BackOvershoot + 1f;
        var u = t - 1f;
        return 1f + (c3 * u * u * u) + (BackOvershoot * u * u);
    }
}
