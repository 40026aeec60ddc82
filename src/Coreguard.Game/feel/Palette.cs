using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Player;

namespace Coreguard.Game.Feel;

/// <summary>What a coloured thing in the field means to the player; the palette gives each a colour.</summary>
public enum PaletteRole
{
    /// <summary>Enemy ships (their pictures come in two colourings; see <see cref="Palette.EnemyShipName"/>).</summary>
    Foe,

    /// <summary>The health bar under an enemy ship.</summary>
    FoeHealth,

    /// <summary>Boss and hazard beams.</summary>
    FoeBeam,

    /// <summary>The dashed line that shows where a hazard beam will open.</summary>
    HazardWarning,

    BossHealth,

    /// <summary>The ship's clones and other friendly tints.</summary>
    Friend,

    /// <summary>The ship's ordinary shots (critical ones stay gold in both palettes).</summary>
    FriendShot,

    CoreHealth,
}

/// <summary>
/// The colours that tell friend from foe. The usual palette is red against cyan and green; the
/// colour-blind one (<see cref="FeelSettings.ColourBlind"/>) is orange and yellow against blue, which
/// stay apart without red and green. Only colours change: no rule reads them.
/// </summary>
public static class Palette
{
    private static readonly Color[] Usual =
    {
        new(1f, 0.3f, 0.28f), // foe
        new(1f, 0.28f, 0.22f), // foe health
        new(1f, 0.32f, 0.26f), // beams
        new(1f, 0.3f, 0.25f), // hazard warning
        new(0.9f, 0.2f, 0.35f), // boss health
        new(0.55f, 0.9f, 1f), // friend
        new(0.5f, 0.85f, 0.92f), // friend shot
        new(0.3f, 0.9f, 0.45f), // core health
    };

    private static readonly Color[] ColourBlind =
    {
        new(1f, 0.62f, 0.1f), // foe
        new(1f, 0.66f, 0.08f), // foe health
        new(1f, 0.6f, 0.12f), // beams
        new(1f, 0.9f, 0.15f), // hazard warning
        new(1f, 0.55f, 0.08f), // boss health
        new(0.62f, 0.8f, 1f), // friend
        new(0.5f, 0.66f, 1f), // friend shot
        new(0.3f, 0.6f, 1f), // core health
    };

    /// <summary>The role's colour in the palette the player chose.</summary>
    public static Color Of(World world, PaletteRole role) => Of(role, world.Get<FeelSettings>().ColourBlind);

    public static Color Of(PaletteRole role, bool colourBlind)
    {
        var table = colourBlind ? ColourBlind : Usual;
        var i = (int)role;
        return i >= 0 && i < table.Length ? table[i] : Color.White;
    }

    /// <summary>The picture of enemy ship <paramref name="kind"/> in a palette; the first ship for a kind out of range.</summary>
    public static string EnemyShipName(int kind, bool colourBlind)
    {
        var names = colourBlind ? SpriteNames.EnemyShipsAlt : SpriteNames.EnemyShips;
        return names[kind >= 0 && kind < names.Count ? kind : 0];
    }

    /// <summary>The kind of an enemy ship picture in either palette, or -1 when it is not one.</summary>
    public static int EnemyShipKind(string spriteName)
    {
        for (var i = 0; i < SpriteNames.EnemyShips.Count; i++)
        {
            if (string.Equals(spriteName, SpriteNames.EnemyShips[i], StringComparison.Ordinal)
                || string.Equals(spriteName, SpriteNames.EnemyShipsAlt[i], StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>
/// Keeps one thing in the palette's colours: a sprite's tint (its alpha is left alone), an enemy
/// ship's picture, a bar's fill or a shot's colour. It applies the palette when enabled and again
/// in the late step of any frame in which the setting differs from what it last applied, so a change
/// in the pause menu shows at once. It also catches a colour written back from before a change (the
/// hit flash restores the colour it saved) and an enemy picture the pools swapped in. Looks only.
/// </summary>
public sealed class PaletteTint : Behaviour, ILateStep
{
    private FeelSettings? worldFeel;

    // Fetched once: the settings object lives as long as the world.
    private FeelSettings WorldFeel => worldFeel ??= World.Get<FeelSettings>();

    public PaletteRole role;

    /// <summary>Scales the role's colour (below 1 for things that should sit back, such as the ship's shots).</summary>
    public float intensity = 1f;

    public SpriteRenderer? sprite;

    /// <summary>When true <see cref="sprite"/> shows an enemy ship whose picture is swapped rather than tinted.</summary>
    public bool swapsPicture;

    public Slider? bar;

    public scrBullet? shot;

    // Both palettes' pictures of each enemy kind, made once at the size the scene gave them.
    private static readonly Sprite?[] UsualShips = new Sprite?[SpriteNames.EnemyShips.Count];
    private static readonly Sprite?[] AltShips = new Sprite?[SpriteNames.EnemyShips.Count];

    private bool applied;
    private bool hasApplied;
    private Sprite? pictureSet;

    /// <summary>Keeps <paramref name="rend"/>'s tint in the colour of <paramref name="role"/>, from a tint on the renderer's own object.</summary>
    public static PaletteTint Keep(SpriteRenderer rend, PaletteRole role)
    {
        var tint = rend.GameObject.AddComponent<PaletteTint>();
        tint.role = role;
        tint.sprite = rend;
        return tint;
    }

    /// <summary>Gives <paramref name="bar"/>'s fill the colour of <paramref name="role"/> now and keeps it so, from a tint on the bar's own object.</summary>
    public static PaletteTint Keep(Slider bar, PaletteRole role)
    {
        bar.FillColor = Palette.Of(bar.World, role);
        var tint = bar.GameObject.AddComponent<PaletteTint>();
        tint.role = role;
        tint.bar = bar;
        return tint;
    }

    protected override void OnEnable() => Apply(WorldFeel.ColourBlind);

    public void LateUpdate()
    {
        var wanted = WorldFeel.ColourBlind;
        if (!hasApplied || wanted != applied)
        {
            Apply(wanted);
            return;
        }

        // PERF: a reference and three float compares a frame; anything more only on a change.
        if (swapsPicture && sprite is not null && !ReferenceEquals(sprite.Sprite, pictureSet))
        {
            SwapPicture(wanted);
        }
        else if (!swapsPicture && sprite is not null && SameRgb(sprite.Color, Colour(!wanted)))
        {
            sprite.Color = Colour(wanted).WithAlpha(sprite.Color.A);
        }
    }

    private Color Colour(bool colourBlind) => Palette.Of(role, colourBlind).ScaleRgb(intensity);

    private void Apply(bool colourBlind)
    {
        var now = Colour(colourBlind);
        applied = colourBlind;
        hasApplied = true;
        if (sprite is not null)
        {
            if (swapsPicture)
            {
                SwapPicture(colourBlind);
            }
            else
            {
                sprite.Color = now.WithAlpha(sprite.Color.A);
            }
        }

        if (bar is not null)
        {
            bar.FillColor = now.WithAlpha(bar.FillColor.A);
        }

        if (shot is not null)
        {
            shot.normalColor = now;
            if (shot.rend is not null && !shot.isCrit)
            {
                shot.rend.Color = now.WithAlpha(shot.rend.Color.A);
            }
        }
    }

    private void SwapPicture(bool colourBlind)
    {
        var current = sprite!.Sprite;
        if (current is null)
        {
            return;
        }

        var kind = Palette.EnemyShipKind(current.Name);
        if (kind < 0)
        {
            pictureSet = current;
            return;
        }

        var cache = colourBlind ? AltShips : UsualShips;
        var picture = cache[kind];
        if (picture is null || picture.Size != current.Size)
        {
            picture = string.Equals(current.Name, Palette.EnemyShipName(kind, colourBlind), StringComparison.Ordinal)
                ? current
                : new Sprite(Palette.EnemyShipName(kind, colourBlind), current.Size);
            cache[kind] = picture;
        }

        sprite.Sprite = picture;
        pictureSet = picture;
    }

    private static bool SameRgb(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;
}
