using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Feel;

namespace Coreguard.Game.Menu;

/// <summary>
/// The settings panel's display rows: each button changes one <see cref="FeelSettings"/> value at
/// once (shake cycles Off, Low, Full; the others switch on and off), shows the new value, and tells
/// the keeper of the settings file through <see cref="FeelSettings.NotifyChanged"/>.
/// </summary>
public partial class scrMenuManager
{
    public const string OnText = "ON";
    public const string OffText = "OFF";
    public const string ShakeOffText = "OFF";
    public const string ShakeLowText = "LOW";
    public const string ShakeFullText = "FULL";

    /// <summary>The value labels of the display rows; any may be unset.</summary>
    public Text? screenShakeValue;
    public Text? reducedFlashesValue;
    public Text? bloomValue;
    public Text? colourBlindValue;
    public Text? muteOnFocusLossValue;
    public Text? fullscreenValue;
    public Text? vsyncValue;
    public Text? hitStopValue;
    public Text? uiScaleValue;

    /// <summary>Colour of a value that is on, and of one that is off.</summary>
    public Color settingOnColour = MenuColors.Battery;
    public Color settingOffColour = MenuColors.Dim;

    public void ToggleScreenShake()
    {
        FeelSettings.ScreenShake = FeelSettings.ScreenShake switch
        {
            ShakeLevel.Off => ShakeLevel.Low,
            ShakeLevel.Low => ShakeLevel.Full,
            _ => ShakeLevel.Off,
        };
        DisplaySettingChanged();
    }

    public void ToggleReducedFlashes()
    {
        FeelSettings.ReducedFlashes = !FeelSettings.ReducedFlashes;
        DisplaySettingChanged();
    }

    public void ToggleBloom()
    {
        FeelSettings.Bloom = !FeelSettings.Bloom;
        DisplaySettingChanged();
    }

    public void ToggleColourBlind()
    {
        FeelSettings.ColourBlind = !FeelSettings.ColourBlind;
        DisplaySettingChanged();
    }

    public void ToggleMuteOnFocusLoss()
    {
        FeelSettings.MuteOnFocusLoss = !FeelSettings.MuteOnFocusLoss;
        DisplaySettingChanged();
    }

    public void ToggleFullscreen()
    {
        FeelSettings.Fullscreen = !FeelSettings.Fullscreen;
        DisplaySettingChanged();
    }

    public void ToggleVSync()
    {
        FeelSettings.VSync = !FeelSettings.VSync;
        DisplaySettingChanged();
    }

    /// <summary>The interface scale's row: the next step up, from the largest back to the smallest; applies at once.</summary>
    public void CycleUiScale()
    {
        var next = FeelSettings.UiScalePercent + FeelSettings.UiScaleStep;
        FeelSettings.UiScalePercent = next > FeelSettings.UiScaleMax ? FeelSettings.UiScaleMin : next;
        World.Ui.InterfaceScale = FeelSettings.InterfaceScale;
        DisplaySettingChanged();
    }

    public void ToggleHitStop()
    {
        FeelSettings.HitStop = !FeelSettings.HitStop;
        DisplaySettingChanged();
    }

    /// <summary>Shows the current values; setting an unchanged text costs nothing, so it may run every frame.</summary>
    public void ShowDisplaySettings()
    {
        var shake = FeelSettings.ScreenShake;
        Show(screenShakeValue, shake == ShakeLevel.Off ? ShakeOffText : shake == ShakeLevel.Low ? ShakeLowText : ShakeFullText, shake != ShakeLevel.Off);
        Show(reducedFlashesValue, FeelSettings.ReducedFlashes);
        Show(bloomValue, FeelSettings.Bloom);
        Show(colourBlindValue, FeelSettings.ColourBlind);
        Show(muteOnFocusLossValue, FeelSettings.MuteOnFocusLoss);
        Show(fullscreenValue, FeelSettings.Fullscreen);
        Show(vsyncValue, FeelSettings.VSync);
        Show(hitStopValue, FeelSettings.HitStop);
        var percent = FeelSettings.UiScalePercent;
        if (uiScaleValue is not null && percent != shownUiScale)
        {
            // Text is built only when the value changes: this runs every frame while the panel is open.
            shownUiScale = percent;
            Show(uiScaleValue, UiScaleText(percent), percent != FeelSettings.UiScaleDefault);
        }
    }

    private int shownUiScale = -1;

    public static string UiScaleText(int percent) => percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private void DisplaySettingChanged()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        ShowDisplaySettings();
        FeelSettings.NotifyChanged();
    }

    private void Show(Text? label, bool on) => Show(label, on ? OnText : OffText, on);

    private void Show(Text? label, string value, bool on)
    {
        if (label is null)
        {
            return;
        }

        label.Value = value;
        label.Color = on ? settingOnColour : settingOffColour;
    }
}

/// <summary>
/// Keeps the settings panel's values current while it is shown: fullscreen can change from the
/// keyboard (F11) while the panel is open.
/// </summary>
public sealed class scrDisplaySettingsView : Behaviour, IFrameStep
{
    public scrMenuManager? menu;

    protected override void OnEnable() => menu?.ShowDisplaySettings();

    public void Update() => menu?.ShowDisplaySettings();
}
