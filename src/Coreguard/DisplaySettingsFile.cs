using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Game.Feel;

namespace Coreguard;

/// <summary>
/// Keeps the player's display settings (<see cref="FeelSettings"/>) in the configuration file:
/// read into them at start, written back each time the player changes one
/// (<see cref="FeelSettings.Changed"/>), updating those lines in place. A value that cannot be read
/// takes its default; the file's problems are told in one warning. A folder that cannot be written
/// is told once, and the settings still apply for the session.
/// </summary>
public sealed class DisplaySettingsFile : IDisposable
{
    public const string ScreenShakeKey = "screen-shake";
    public const string ReducedFlashesKey = "reduced-flashes";
    public const string BloomKey = "bloom";
    public const string ColourBlindKey = "colour-blind";
    public const string MuteOnFocusLossKey = "mute-on-focus-loss";
    public const string FullscreenKey = "fullscreen";
    public const string VSyncKey = "vsync";
    public const string HitStopKey = "hit-stop";
    public const string SlowMotionKey = "slow-motion";
    public const string UiScaleKey = "ui-scale";

    /// <summary>The keys in the order they are appended to a file that lacks them.</summary>
    public static readonly string[] Keys =
    {
        ScreenShakeKey, ReducedFlashesKey, BloomKey, ColourBlindKey, MuteOnFocusLossKey, FullscreenKey, VSyncKey, HitStopKey, SlowMotionKey, UiScaleKey,
    };

    private readonly ILog log;
    private bool disposed;

    private DisplaySettingsFile(ConfigFile file, GameConfig config, ILog log, FeelSettings feel)
    {
        File = file;
        Config = config;
        Feel = feel;
        this.log = log;
        feel.Changed += OnChanged;
    }

    /// <summary>The settings kept in the file; the program hands them to its world.</summary>
    public FeelSettings Feel { get; }

    /// <summary>The file as read (and as it will be written).</summary>
    public ConfigFile File { get; }

    /// <summary>The build settings read from the same file.</summary>
    public GameConfig Config { get; }

    /// <summary>
    /// Reads <see cref="GameConfig.FileName"/> in <paramref name="configFolder"/> once: the build
    /// settings into <see cref="Config"/>, the display settings into <paramref name="feel"/> (a new
    /// set when none is given), which <see cref="Feel"/> then holds.
    /// A file without a fullscreen line takes the mode an older window file remembered, and keeps
    /// it here from then on. Dispose to stop saving.
    /// </summary>
    public static DisplaySettingsFile Open(string configFolder, string? timeUrlOverride, ILog log, string? servicesUrlOverride = null, FeelSettings? feel = null)
    {
        feel ??= new FeelSettings();
        var file = ConfigFile.Read(configFolder, GameConfig.FileName, GameConfig.AllKeys);
        var config = GameConfig.From(file, timeUrlOverride, servicesUrlOverride);
        Parse(file, feel);
        file.ReportProblems(log);
        var settings = new DisplaySettingsFile(file, config, log, feel);
        if (!file.Has(FullscreenKey) && WindowSettings.ReadMode(configFolder) is { } legacy)
        {
            feel.Fullscreen = legacy;
            settings.Save();
        }

        return settings;
    }

    /// <summary>Sets <paramref name="feel"/> from the file: each key present and readable, the default otherwise (noted as a problem).</summary>
    public static void Parse(ConfigFile file, FeelSettings feel)
    {
        feel.ScreenShake = ReadShake(file);
        feel.ReducedFlashes = ReadBool(file, ReducedFlashesKey, false);
        feel.Bloom = ReadBool(file, BloomKey, true);
        feel.ColourBlind = ReadBool(file, ColourBlindKey, false);
        feel.MuteOnFocusLoss = ReadBool(file, MuteOnFocusLossKey, true);
        feel.Fullscreen = ReadBool(file, FullscreenKey, false);
        feel.VSync = ReadBool(file, VSyncKey, true);
        feel.HitStop = ReadBool(file, HitStopKey, true);
        feel.SlowMotion = ReadBool(file, SlowMotionKey, true);
        feel.UiScalePercent = ReadUiScale(file);
    }

    /// <summary>Writes the current settings into the file's lines (in place, missing ones appended) and saves it.</summary>
    public bool Save()
    {
        File.Set(ScreenShakeKey, ShakeText(Feel.ScreenShake));
        File.Set(ReducedFlashesKey, BoolText(Feel.ReducedFlashes));
        File.Set(BloomKey, BoolText(Feel.Bloom));
        File.Set(ColourBlindKey, BoolText(Feel.ColourBlind));
        File.Set(MuteOnFocusLossKey, BoolText(Feel.MuteOnFocusLoss));
        File.Set(FullscreenKey, BoolText(Feel.Fullscreen));
        File.Set(VSyncKey, BoolText(Feel.VSync));
        File.Set(HitStopKey, BoolText(Feel.HitStop));
        File.Set(SlowMotionKey, BoolText(Feel.SlowMotion));
        File.Set(UiScaleKey, Feel.UiScalePercent.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return File.Save(log);
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Feel.Changed -= OnChanged;
        }
    }

    public static string ShakeText(ShakeLevel level) => level switch
    {
        ShakeLevel.Off => "off",
        ShakeLevel.Low => "low",
        _ => "full",
    };

    public static string BoolText(bool value) => value ? "true" : "false";

    private void OnChanged() => Save();

    private static ShakeLevel ReadShake(ConfigFile file)
    {
        if (!file.TryGet(ScreenShakeKey, out var raw, out var line))
        {
            return ShakeLevel.Full;
        }

        switch (ConfigFile.WithoutComment(raw).ToLowerInvariant())
        {
            case "off":
                return ShakeLevel.Off;
            case "low":
                return ShakeLevel.Low;
            case "full":
                return ShakeLevel.Full;
            default:
                file.AddProblem(line, $"{ScreenShakeKey} '{raw}' is not off, low or full");
                return ShakeLevel.Full;
        }
    }

    // A whole number of percent, with or without the sign; outside the range it is brought to the
    // nearest end of it, and anything else keeps the normal scale. Both are told as a problem.
    private static int ReadUiScale(ConfigFile file)
    {
        if (!file.TryGet(UiScaleKey, out var raw, out var line))
        {
            return FeelSettings.UiScaleDefault;
        }

        var text = ConfigFile.WithoutComment(raw).Trim();
        if (text.EndsWith('%'))
        {
            text = text[..^1].TrimEnd();
        }

        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var percent))
        {
            file.AddProblem(line, $"{UiScaleKey} '{raw}' is not a whole number of percent from {FeelSettings.UiScaleMin} to {FeelSettings.UiScaleMax}");
            return FeelSettings.UiScaleDefault;
        }

        if (percent < FeelSettings.UiScaleMin || percent > FeelSettings.UiScaleMax)
        {
            var kept = Math.Clamp(percent, FeelSettings.UiScaleMin, FeelSettings.UiScaleMax);
            file.AddProblem(line, $"{UiScaleKey} {percent} is outside {FeelSettings.UiScaleMin} to {FeelSettings.UiScaleMax}; using {kept}");
            return kept;
        }

        return percent;
    }

    private static bool ReadBool(ConfigFile file, string key, bool fallback)
    {
        if (!file.TryGet(key, out var raw, out var line))
        {
            return fallback;
        }

        switch (ConfigFile.WithoutComment(raw).ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                return true;
            case "false" or "off" or "no" or "0":
                return false;
            default:
                file.AddProblem(line, $"{key} '{raw}' is not true or false");
                return fallback;
        }
    }
}

/// <summary>The window's view of <see cref="FeelSettings"/>; toggling fullscreen in the window keeps the new mode as the setting.</summary>
public sealed class FeelDisplaySettings(FeelSettings feel) : IDisplaySettings
{
    public bool Fullscreen
    {
        get => feel.Fullscreen;
        set
        {
            if (feel.Fullscreen != value)
            {
                feel.Fullscreen = value;
                feel.NotifyChanged();
            }
        }
    }

    public bool VSync => feel.VSync;

    public bool Bloom => feel.Bloom;

    public bool MuteOnFocusLoss => feel.MuteOnFocusLoss;
}
