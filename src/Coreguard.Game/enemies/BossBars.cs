using Coreguard.Engine.UI;

namespace Coreguard.Game.Enemies;

/// <summary>The boss health bar and the shadow bar that trails down to it after each hit.</summary>
internal static class BossBars
{
    /// <summary>The shadow slider: the one on the second child of the health bar's object.</summary>
    public static Slider? Shadow(Slider? bar)
    {
        if (bar is null || bar.Transform.ChildCount < 2)
        {
            return null;
        }

        return bar.Transform.GetChild(1).GameObject.GetComponent<Slider>();
    }

    /// <summary>Sets both bars to a full <paramref name="maxHealth"/>.</summary>
    public static void Fill(Slider? bar, Slider? shadow, int maxHealth)
    {
        if (bar is not null)
        {
            bar.MaxValue = maxHealth;
            bar.Value = maxHealth;
        }

        if (shadow is not null)
        {
            shadow.MaxValue = maxHealth;
            shadow.Value = maxHealth;
        }
    }

    /// <summary>
    /// Closes the shadow in on the health: fast while far above it (the gap adds a sixth of itself
    /// per second to the speed), at the base speed within the last 1 % of the health value.
    /// </summary>
    public static void Trail(Slider shadow, Slider? bar, float baseSpeed, float frameTime)
    {
        if (bar is null)
        {
            return;
        }

        var s = shadow.Value;
        var b = bar.Value;
        if (s > b + (b / 100f))
        {
            shadow.Value = s - (frameTime * (baseSpeed + ((s - b) / 6f)));
        }
        else if (s > b)
        {
            shadow.Value = s - (frameTime * baseSpeed);
        }
    }
}
