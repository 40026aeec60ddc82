using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>
/// Upgrade tracks: ship (0), drone (1) and power (2). Gold buys levels; at the level requirement
/// (5 × "GlobalTier") a track rises one tier. All state is in the store; the panel shows what the
/// last <see cref="UpdatePanelButton"/> put there.
/// </summary>
public partial class scrMenuManager
{
    /// <summary>A track button: shows track <paramref name="_id"/> (0 ship, 1 drone, 2 power) in the panel.</summary>
    public void UpdatePanelButton(int _id)
    {
        var requirement = NextTierLevelRequirement(_id);
        if (uSkillPointDisplayer is not null)
        {
            uSkillPointDisplayer.Value = UpgradeTracks.CostLine(UpgradeCost());
        }

        uCurrentOpenPanelId = _id;
        uTrackTabs?.Select(_id);
        if (uLevelSlider is not null)
        {
            uLevelSlider.MaxValue = requirement;
        }

        int tier;
        int level;
        if (UpgradeTracks.IsTrack(_id))
        {
            var tierKey = UpgradeTracks.TierKey(_id);
            tier = Store.GetInt(tierKey, 0);
            if (uTierDisplayer is not null)
            {
                uTierDisplayer.Value = UpgradeTracks.TierLine(_id, tier);
            }

            level = Store.GetInt(Keys.TierLevel(tierKey), 0);
        }
        else
        {
            tier = 0;
            level = 0;
        }

        var buttonLabel = uUpgradeButton?.GetComponentInChildren<Text>(includeInactive: true);
        if (tier >= Tiers.Top)
        {
            var max = UpgradeTracks.MaxText(tier);
            if (uLevelTextDisplayer is not null)
            {
                uLevelTextDisplayer.Value = max;
            }

            if (uSkillPointDisplayer is not null)
            {
                uSkillPointDisplayer.Value = max;
            }

            if (uLevelSlider is not null)
            {
                uLevelSlider.Value = uLevelSlider.MaxValue;
            }

            if (buttonLabel is not null)
            {
                buttonLabel.Value = max;
            }

            if (uUpgradeButton is not null)
            {
                uUpgradeButton.Interactable = false;
            }
        }
        else
        {
            if (uLevelSlider is not null)
            {
                uLevelSlider.Value = level;
            }

            if (uLevelTextDisplayer is not null)
            {
                uLevelTextDisplayer.Value = UpgradeTracks.LevelLine(level, requirement);
            }

            if (buttonLabel is not null)
            {
                buttonLabel.Value = UpgradeTracks.UpgradeLabel(tier);
            }

            if (uUpgradeButton is not null)
            {
                uUpgradeButton.Interactable = true;
            }
        }

        ShowUpgradeAffordability();

        if (uDescriptionDisplayer is not null)
        {
            uDescriptionDisplayer.Value = UpgradePanelDescription(_id, tier);
        }
    }

    /// <summary>The buy button: one level on the track shown, if the gold is there now.</summary>
    public void UpgradeButton()
    {
        var cost = UpgradeCost();
        if (currentGold < cost || cost < 0)
        {
            RefuseUpgrade();
            return;
        }

        var tierKey = UpgradeTracks.PurchaseTierKey(uCurrentOpenPanelId);
        var levelKey = Keys.TierLevel(tierKey);
        var before = new TrackState(Store.GetInt(tierKey, 0), Store.GetInt(levelKey, 0), Store.GetInt(Keys.GlobalTier, 1), Store.GetInt(Keys.SkillPoints, 1));

        // A track at its top tier sells nothing: checked before the gold is taken, so a press that
        // reaches a disabled button (or a direct call) can never pay for nothing.
        if (before.IsTop || upgradeFrame == Time.FrameCount)
        {
            return;
        }

        upgradeFrame = Time.FrameCount;
        uUpgradeButton?.GetComponent<Animator>()?.SetTrigger("upgrade");
        var pitch = uLevelSlider is not null && uLevelSlider.MaxValue > 0f ? (uLevelSlider.Value / uLevelSlider.MaxValue) + 0.3f : 0.3f;
        PlaySoundSpeaker(upgradeButtonSfx, pitch);

        // The price, the level and the counters are one purchase: saved together or not at all.
        using var purchase = Store.Batch();
        Currencies.Set(Store, CurrencyType.gold, currentGold - cost);
        DisplayCurrencies();

        var after = UpgradeTracks.Buy(before, out var rose);
        if (!rose)
        {
            Store.SetInt(levelKey, after.Level);
        }
        else
        {
            PlaySoundSpeaker(tierUpdateSFX, 0.6f);
            Store.SetInt(levelKey, after.Level);
            Store.SetInt(tierKey, after.Tier);
            Store.SetInt(Keys.GlobalTier, after.GlobalTier);
        }

        Store.SetInt(Keys.SkillPoints, after.SkillPoints);
        World.Get<Run.SessionStats>().Purchases++;
        UpdatePanelButton(uCurrentOpenPanelId);

        // The bought level shows: the bar and the figures it changed flash.
        Flash(uLevelSlider?.GameObject);
        Flash(uLevelTextDisplayer?.GameObject);
        Flash(uSkillPointDisplayer?.GameObject);
        if (rose)
        {
            Flash(uTierDisplayer?.GameObject);
        }
    }

    /// <summary>
    /// Tints the buy button the way the market tints what the balance cannot pay for. The button
    /// stays pressable, so a press without the gold is answered (a shake and a short sound).
    /// </summary>
    private void ShowUpgradeAffordability()
    {
        if (uUpgradeButton is null || !uUpgradeButton.Interactable)
        {
            return;
        }

        var colors = uUpgradeButton.Colors;
        var affordable = currentGold >= UpgradeCost();
        colors.Normal = affordable ? UpgradeAffordableTint : unAvailableForPurchase;
        colors.Highlighted = affordable ? Color.White : unAvailableForPurchase;
        colors.Selected = colors.Highlighted;
        uUpgradeButton.Colors = colors;

        // The market's buttons are grey under their tint; the buy button takes the same grey while
        // the gold is short, so both read alike, and gets its own colour back once it is there.
        if (uUpgradeButton.GameObject.GetComponent<Image>() is { } body)
        {
            upgradeBody ??= body.Color;
            body.Color = affordable ? upgradeBody.Value : CannotPayBody;
        }
    }

    private static readonly Color UpgradeAffordableTint = new(0.88f, 0.88f, 0.92f);
    private static readonly Color CannotPayBody = new(0.62f, 0.66f, 0.74f);
    private Color? upgradeBody;

    // A press the balance cannot pay for: the button shakes its head and buzzes; nothing is spent.
    private void RefuseUpgrade()
    {
        if (uUpgradeButton is null || upgradeFrame == Time.FrameCount)
        {
            return;
        }

        upgradeFrame = Time.FrameCount;
        Feel.UiShake.Attach(uUpgradeButton.GameObject).Shake();
        Flash(uSkillPointDisplayer?.GameObject, RefusedFlash);
        PlaySoundSpeaker(upgradeRefusedSfx, 1f);
    }

    private static readonly Color RefusedFlash = new(1f, 0.35f, 0.35f);

    private static void Flash(GameObject? go, Color? colour = null)
    {
        if (go is null)
        {
            return;
        }

        var flash = Feel.UiFlash.Attach(go);
        flash.flashColour = colour ?? new Color(1f, 1f, 0.85f);
        flash.Flash();
    }

    /// <summary>Price of the next level, the same on every track.</summary>
    public int UpgradeCost() =>
        UpgradeTracks.Cost(new UpgradeCosts(upgradeCostBase, upgradeCostMultiplier, upgradeCostGlobalMultiplier), Store.GetInt(Keys.SkillPoints, 1), Store.GetInt(Keys.GlobalTier, 1));

    /// <summary>Levels a tier needs: 5 × "GlobalTier". The argument is not used.</summary>
    public int NextTierLevelRequirement(int _val) => UpgradeTracks.LevelRequirement(Store.GetInt(Keys.GlobalTier, 1));

    /// <summary>The six-digit colour code of a tier; red for a value outside the scale.</summary>
    public string TierColourCode(int _val) => UpgradeTracks.TierColourCode(_val);

    /// <summary>The description of track <paramref name="_val"/> at tier <paramref name="thereint"/>.</summary>
    public string UpgradePanelDescription(int _val, int thereint) => UpgradeTracks.Description(_val, thereint);
}
