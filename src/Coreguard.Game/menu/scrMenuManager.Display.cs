using Coreguard.Engine.Core;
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

    private FeelSettings? displayFeel;

    // The world's settings, fetched once: the panel may show them every frame.
    private FeelSettings DisplayFeel => displayFeel ??= World.Get<FeelSettings>();

    public void ToggleScreenShake()
    {
        DisplayFeel.ScreenShake = DisplayFeel.ScreenShake switch
        {
            ShakeLevel.Off => ShakeLevel.Low,
            ShakeLevel.Low => ShakeLevel.Full,
            _ => ShakeLevel.Off,
        };
        DisplaySettingChanged();
    }

    public void ToggleReducedFlashes()
    {
        DisplayFeel.ReducedFlashes = !DisplayFeel.ReducedFlashes;
        DisplaySettingChanged();
    }

    public void ToggleBloom()
    {
        DisplayFeel.Bloom = !DisplayFeel.Bloom;
        DisplaySettingChanged();
    }

    public void ToggleColourBlind()
    {
        DisplayFeel.ColourBlind = !DisplayFeel.ColourBlind;
        DisplaySettingChanged();
    }

    public void ToggleMuteOnFocusLoss()
    {
        DisplayFeel.MuteOnFocusLoss = !DisplayFeel.MuteOnFocusLoss;
        DisplaySettingChanged();
    }

    public void ToggleFullscreen()
    {
        DisplayFeel.Fullscreen = !DisplayFeel.Fullscreen;
        DisplaySettingChanged();
    }

    public void ToggleVSync()
    {
        DisplayFeel.VSync = !DisplayFeel.VSync;
        DisplaySettingChanged();
    }

    /// <summary>The interface scale's row: the next step up, from the largest back to the smallest; applies at once.</summary>
    public void CycleUiScale()
    {
        var next = DisplayFeel.UiScalePercent + FeelSettings.UiScaleStep;
        DisplayFeel.UiScalePercent = next > FeelSettings.UiScaleMax ? FeelSettings.UiScaleMin : next;
        World.Ui.InterfaceScale = DisplayFeel.InterfaceScale;
        DisplaySettingChanged();
    }

    public void ToggleHitStop()
    {
        DisplayFeel.HitStop = !DisplayFeel.HitStop;
        DisplaySettingChanged();
    }

    /// <summary>Shows the current values; setting an unchanged text costs nothing, so it may run every frame.</summary>
    public void ShowDisplaySettings()
    {
        var shake = DisplayFeel.ScreenShake;
        Show(screenShakeValue, shake == ShakeLevel.Off ? ShakeOffText : shake == ShakeLevel.Low ? ShakeLowText : ShakeFullText, shake != ShakeLevel.Off);
        Show(reducedFlashesValue, DisplayFeel.ReducedFlashes);
        Show(bloomValue, DisplayFeel.Bloom);
        Show(colourBlindValue, DisplayFeel.ColourBlind);
        Show(muteOnFocusLossValue, DisplayFeel.MuteOnFocusLoss);
        Show(fullscreenValue, DisplayFeel.Fullscreen);
        Show(vsyncValue, DisplayFeel.VSync);
        Show(hitStopValue, DisplayFeel.HitStop);
        var percent = DisplayFeel.UiScalePercent;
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
        DisplayFeel.NotifyChanged();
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
