/*
 * Picks a regular and a bold font file by probing paths, without opening or parsing the fonts. The
 * parameterless Find passes the real platform flags, file check and fc-match runner to the other
 * overload, which makes the choice from those arguments alone. Windows and macOS each try two
 * fixed paths per style; other systems try the Linux lists, then ask fontconfig. Failures come
 * back as null rather than as exceptions from the fc-match step, so callers must handle either
 * path being absent.
 */
using System.Diagnostics;

namespace Coreguard.Desktop;

/// <summary>The regular and bold font files found on this system; either may be missing.</summary>
public readonly record struct FontFiles(string? Regular, string? Bold);

/// <summary>
/// Finds a clean sans-serif font: DejaVu Sans where Linux distributions put it, else what
/// fontconfig answers for it, else the platform's UI font on Windows and macOS.
/// </summary>
public static class FontDiscovery
{
    /// <summary>
    /// Order is priority: the first path that exists wins.
    /// </summary>
    public static readonly string[] LinuxRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    public static readonly string[] LinuxBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    };

    /// <summary>Looks on this machine (fontconfig is asked only when the usual paths are empty).</summary>
    public static FontFiles Find() => Find(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), File.Exists, FcMatch, Environment.GetEnvironmentVariable("WINDIR"));

    /// <summary>
    /// With both flags false the Linux branch runs, whatever the actual system is.
    /// </summary>
    public static FontFiles Find(bool windows, bool macOS, Func<string, bool> exists, Func<string, string?> fcMatch, string? windowsDir = null)
    {
        if (windows)
        {
            var fonts = Path.Combine(string.IsNullOrEmpty(windowsDir) ? @"C:\Windows" : windowsDir, "Fonts");
            return new FontFiles(
                First(exists, Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf")),
                First(exists, Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf")));
        }

        if (macOS)
        {
            return new FontFiles(
                First(exists, "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"),
                First(exists, "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"));
        }

        var regular = First(exists, LinuxRegular);
        var bold = First(exists, LinuxBold);
        if (regular is null)
        {
            // Fontconfig answers with its closest match, which may be another family or an
            // unloadable format, so each answer goes through Usable before the generic sans-serif
            // query is tried.
            regular = Usable(fcMatch("DejaVu Sans:style=Book"), exists) ?? Usable(fcMatch("sans-serif"), exists);
        }

        // Bold is looked up only beside a regular face, even one found by path.
        if (bold is null && regular is not null)
        {
            bold = Usable(fcMatch("DejaVu Sans:style=Bold"), exists);
            // With no bold installed, the closest match can be the regular file itself; null then
            // says there is no separate bold face.
            if (bold == regular)
            {
                bold = null;
            }
        }

        return new FontFiles(regular, bold);
    }

    /// <summary>TrueType or OpenType files only: those are what the window's font loader reads.</summary>
    public static bool IsLoadable(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A blank answer, a missing file or a collection such as "NotoSans.ttc" gives null, which lets
    /// the caller's ?? move on.
    /// </summary>
    private static string? Usable(string? path, Func<string, bool> exists) =>
        !string.IsNullOrWhiteSpace(path) && IsLoadable(path.Trim()) && exists(path.Trim()) ? path.Trim() : null;

    private static string? First(Func<string, bool> exists, params string[] paths)
    {
        foreach (var p in paths)
        {
            if (exists(p))
            {
                return p;
            }
        }

        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "--format=%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            // Reading to the end before waiting keeps a full output pipe from blocking the child.
            var output = p.StandardOutput.ReadToEnd();
            // A non-zero exit code, or no exit within 2000 ms after the output closes, discards
            // the answer.
            return p.WaitForExit(2000) && p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed, which counts as
            // no match.
            return null;
        }
    }
}
