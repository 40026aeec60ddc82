using System.Globalization;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>The upgrade price's three tuning values.</summary>
/// <param name="Base">Paid for every level.</param>
/// <param name="PerSkillPoint">Paid per "SkillPoints" (1 plus every level bought).</param>
/// <param name="PerGlobalTier">Paid per "GlobalTier" (1 plus every tier rise).</param>
public readonly record struct UpgradeCosts(int Base, int PerSkillPoint, int PerGlobalTier);

/// <summary>Where one upgrade track stands, with the two counters all tracks share.</summary>
/// <param name="Tier">The track's tier, 0 (Bronze) to 4 (Obsidian).</param>
/// <param name="Level">Levels bought on the track since its last tier rise.</param>
/// <param name="GlobalTier">1 plus every tier rise on all tracks.</param>
/// <param name="SkillPoints">1 plus every level bought on all tracks.</param>
public readonly record struct TrackState(int Tier, int Level, int GlobalTier, int SkillPoints)
{
    /// <summary>Whether the track has reached the top tier and sells nothing more.</summary>
    public bool IsTop => Tier >= Tiers.Top;
}

/// <summary>
/// The upgrade tracks' rules: ship (0), drone (1) and power (2). Gold buys levels; when a track's
/// levels reach the requirement (5 × "GlobalTier") it rises one tier and its levels start again.
/// Prices, requirements, what one purchase changes and the panel's texts come from here; the menu
/// reads and writes the store.
/// </summary>
public static class UpgradeTracks
{
    /// <summary>Levels a tier needs per "GlobalTier".</summary>
    public const int LevelsPerGlobalTier = 5;

    /// <summary>The track buttons' ids.</summary>
    public const int Ship = 0, Drone = 1, Power = 2;

    private static readonly string[] TierKeys = { Keys.uTierShip, Keys.uTierDrone, Keys.uTierPower };

    private static readonly string[] Prefixes = { "Ship Tier: ", "Drone Tier: ", "Power Tier: " };

    private static readonly string[][] Words =
    {
        new[] { "Ship becomes ", " stronger\nShip works ", " more\nShip becomes " },
        new[] { "Drones become ", " stronger\nDrones work ", " more\nDrones become " },
        new[] { "Powers become ", " stronger\nPowers work ", " more\nPowers become " },
    };

    /// <summary>Whether <paramref name="track"/> is one of the three tracks.</summary>
    public static bool IsTrack(int track) => track is >= Ship and <= Power;

    /// <summary>
    /// The tier key a purchase on the track shown acts on: the power track for 2, the drone track for
    /// 1, the ship track for anything else (a panel never opened shows track 0).
    /// </summary>
    public static string PurchaseTierKey(int track) => track == Power ? Keys.uTierPower : track == Drone ? Keys.uTierDrone : Keys.uTierShip;

    /// <summary>The tier key of track <paramref name="track"/> (0 to 2).</summary>
    public static string TierKey(int track) => TierKeys[track];

    /// <summary>Price of the next level, the same on every track.</summary>
    public static int Cost(in UpgradeCosts costs, int skillPoints, int globalTier) =>
        costs.Base + (costs.PerSkillPoint * skillPoints) + (costs.PerGlobalTier * globalTier);

    /// <summary>Levels a tier needs: 5 × "GlobalTier", on every track alike.</summary>
    public static int LevelRequirement(int globalTier) => LevelsPerGlobalTier * globalTier;

    /// <summary>
    /// The track after one level is bought: the level rises, or, at the requirement, the track
    /// rises a tier with its level back at 0 and "GlobalTier" one up; "SkillPoints" is one up
    /// either way. A track at the top tier is returned as it was.
    /// </summary>
    public static TrackState Buy(in TrackState track, out bool tierRose)
    {
        tierRose = false;
        if (track.IsTop)
        {
            return track;
        }

        var level = track.Level + 1;
        if (level < LevelRequirement(track.GlobalTier))
        {
            return track with { Level = level, SkillPoints = track.SkillPoints + 1 };
        }

        tierRose = true;
        return new TrackState(track.Tier + 1, 0, track.GlobalTier + 1, track.SkillPoints + 1);
    }

    /// <summary>The six-digit colour code of a tier; red for a value outside the scale.</summary>
    public static string TierColourCode(int tier) => tier switch
    {
        0 => "FFC4A0",
        1 => "C9F7FF",
        2 => "FFC100",
        3 => "00FFF7",
        4 => "EF1AFF",
        _ => "FF0000",
    };

    /// <summary>The tier line: the track's prefix and the tier's name in its colour.</summary>
    public static string TierLine(int track, int tier) =>
        Prefixes[track] + "<color=#" + TierColourCode(tier) + ">" + Tiers.Name(tier) + "</color>";

    /// <summary>The level line: levels bought of the requirement, "3/10".</summary>
    public static string LevelLine(int level, int requirement) => NumberText.Of(level) + "/" + NumberText.Of(requirement);

    /// <summary>The cost line.</summary>
    public static string CostLine(int cost) => "Cost: " + NumberText.Of(cost);

    /// <summary>What the level line, the cost line and the button read at the top tier.</summary>
    public static string MaxText(int tier) => "<color=#" + TierColourCode(tier) + ">MAX</color>";

    /// <summary>The buy button's label below the top tier, in the colour of the tier it leads to.</summary>
    public static string UpgradeLabel(int tier) => "<color=#" + TierColourCode(tier + 1) + ">UPGRADE</color>";

    /// <summary>
    /// The description of track <paramref name="track"/> at tier <paramref name="tier"/>: three
    /// lines, each with the figure 25 × tier as a percentage in the tier's colour; empty for a
    /// value that is no track.
    /// </summary>
    public static string Description(int track, int tier)
    {
        if (!IsTrack(track))
        {
            return "";
        }

        var piece = "<color=#" + TierColourCode(tier) + ">%" + (25 * tier).ToString(CultureInfo.InvariantCulture) + "</color>";
        var words = Words[track];
        return words[0] + piece + words[1] + piece + words[2] + piece + " more effective";
    }
}
