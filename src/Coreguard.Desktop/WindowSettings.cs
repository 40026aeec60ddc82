using System.Globalization;
using System.Text;
using Coreguard.Engine.Logging;

namespace Coreguard.Desktop;

/// <summary>
/// The window size remembered between runs, kept as a small text file the player may edit in the
/// configuration folder. A damaged line is reported once and its default used; the rest of the file
/// still counts. Whether the window is fullscreen is a display setting of the game now
/// (<see cref="IDisplaySettings"/>); <see cref="Fullscreen"/> is the mode line older files carry
/// (null when there is none), read once so the first start after the change keeps the player's mode.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool? Fullscreen = null)
{
    public const string FileName = "window.conf";

    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    public static WindowSettings Default { get; } = new(1280, 720);

    /// <summary>The largest window asked for on the command line when the monitor's size is unknown (8K).</summary>
    public const int SaneMaxWidth = 7680;
    public const int SaneMaxHeight = 4320;

    /// <summary>
    /// Brings a window size asked for on the command line inside the monitor (or inside 8K when the
    /// monitor is not known), keeping at least the minimum. A window larger than the screen is never
    /// seen whole and costs its full size in every frame drawn. Returns the line to tell the user,
    /// or null when the size fits.
    /// </summary>
    public static string? Cap(int width, int height, int monitorWidth, int monitorHeight, out int cappedWidth, out int cappedHeight)
    {
        var known = monitorWidth > 0 && monitorHeight > 0;
        var maxW = known ? monitorWidth : SaneMaxWidth;
        var maxH = known ? monitorHeight : SaneMaxHeight;
        cappedWidth = Math.Max(MinWidth, Math.Min(width, maxW));
        cappedHeight = Math.Max(MinHeight, Math.Min(height, maxH));
        if (cappedWidth == width && cappedHeight == height)
        {
            return null;
        }

        var limit = known ? $"the screen ({monitorWidth}x{monitorHeight})" : $"{SaneMaxWidth}x{SaneMaxHeight}";
        return $"coreguard: --window-size {width}x{height} is larger than {limit}; the window opens at {cappedWidth}x{cappedHeight}";
    }

    /// <summary>Parses "WIDTHxHEIGHT" (x, X or ×), at least 320x240.</summary>
    public static bool TryParseSize(string? text, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        var s = (text ?? "").Trim();
        var sep = s.IndexOfAny(new[] { 'x', 'X', '×' });
        if (sep <= 0 || sep == s.Length - 1
            || !int.TryParse(s.AsSpan(0, sep), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(s.AsSpan(sep + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"Window size '{s}' is not WIDTHxHEIGHT (for example 1280x720).";
            return false;
        }

        if (w < MinWidth || h < MinHeight)
        {
            error = $"Window size {w}x{h} is too small; it must be at least {MinWidth}x{MinHeight}.";
            return false;
        }

        if (w > MaxSide || h > MaxSide)
        {
            error = $"Window size {w}x{h} is too large; each side must be at most {MaxSide}.";
            return false;
        }

        width = w;
        height = h;
        error = "";
        return true;
    }

    /// <summary>Reads the file in <paramref name="folder"/>; a missing file gives the defaults quietly.</summary>
    public static WindowSettings Load(string? folder, ILog log)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return Default;
        }

        var path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return Default;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window settings {path} could not be read ({ex.Message}); using the defaults.");
            return Default;
        }

        var result = Parse(text, out var problems);
        if (problems.Length > 0)
        {
            log.Warning($"Window settings {path}: {problems}; the defaults are used for those.");
        }

        return result;
    }

    /// <summary>Parses the file's text; <paramref name="problems"/> names the lines it had to ignore.</summary>
    public static WindowSettings Parse(string text, out string problems)
    {
        var width = Default.Width;
        var height = Default.Height;
        bool? fullscreen = null;
        var bad = new StringBuilder();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq].Trim() : "";
            var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            var ok = key switch
            {
                "width" => TryReadSide(value, MinWidth, out width, Default.Width),
                "height" => TryReadSide(value, MinHeight, out height, Default.Height),
                "mode" => TryReadMode(value, ref fullscreen),
                _ => false,
            };
            if (!ok)
            {
                if (bad.Length > 0)
                {
                    bad.Append("; ");
                }

                bad.Append("line ").Append(lineNo.ToString(CultureInfo.InvariantCulture)).Append(" '").Append(line).Append('\'');
            }
        }

        problems = bad.Length == 0 ? "" : "ignored " + bad;
        return new WindowSettings(width, height, fullscreen);
    }

    public string Format() =>
        "# Coreguard window: size in pixels. Read at start, written at exit.\n"
        + $"width={Width.ToString(CultureInfo.InvariantCulture)}\n"
        + $"height={Height.ToString(CultureInfo.InvariantCulture)}\n"
        + (Fullscreen is { } f ? $"mode={(f ? "fullscreen" : "windowed")}\n" : "");

    /// <summary>The mode line of the file in <paramref name="folder"/>, if it has a valid one; quiet (the host reports the file's problems).</summary>
    public static bool? ReadMode(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        try
        {
            var path = Path.Combine(folder, FileName);
            return File.Exists(path) ? Parse(File.ReadAllText(path), out _).Fullscreen : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the file through a temporary file, so a crash never leaves half a file. Returns false (with a warning) on failure.</summary>
    public bool Save(string? folder, ILog log)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Coreguard.Engine.Files.SafeFile.WriteAllText(path, Format());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window settings {path} could not be written ({ex.Message}).");
            return false;
        }
    }

    private static bool TryReadSide(string value, int min, out int side, int fallback)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= MaxSide)
        {
            side = v;
            return true;
        }

        side = fallback;
        return false;
    }

    private static bool TryReadMode(string value, ref bool? fullscreen)
    {
        switch (value.ToLowerInvariant())
        {
            case "windowed":
                fullscreen = false;
                return true;
            case "fullscreen":
                fullscreen = true;
                return true;
            default:
                return false;
        }
    }
}
