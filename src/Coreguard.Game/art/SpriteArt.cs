using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Art;

/// <summary>Draws and packs every sprite of the game; run once at start-up.</summary>
public static class SpriteArt
{
    public const float MinScale = 0.25f;
    public const float MaxScale = 3f;

    /// <summary>
    /// Builds the atlas at <paramref name="scale"/> (1 suits a 1080p window, 2 a 4K one). A scale
    /// outside [<see cref="MinScale"/>, <see cref="MaxScale"/>] or not a number is logged and clamped.
    /// </summary>
    public static SpriteAtlas BuildAll(ILog log, float scale = 1f)
    {
        if (!float.IsFinite(scale))
        {
            log.Warning($"Sprite scale {scale} is not a number; using 1.");
            scale = 1f;
        }
        else if (scale < MinScale || scale > MaxScale)
        {
            var clamped = Math.Clamp(scale, MinScale, MaxScale);
            log.Warning($"Sprite scale {scale} is outside {MinScale}..{MaxScale}; using {clamped}.");
            scale = clamped;
        }

        var builder = new AtlasBuilder(scale);
        Register(builder);
        return builder.Build(log);
    }

    /// <summary>Adds every recipe of <see cref="SpriteNames"/> to a builder.</summary>
    public static void Register(AtlasBuilder builder)
    {
        builder.Add(SpriteNames.Missing, 64, 64, AtlasBuilder.DrawChecker, basePixelsPerUnit: 64f);
        PlanetArt.Register(builder);
        ShipArt.Register(builder);
        BossArt.Register(builder);
        EffectArt.Register(builder);
        IconArt.Register(builder);
        UiArt.Register(builder);
    }
}
