/*
 * Works out where screenshots are saved and what they are called, without creating or writing
 * anything. The folder search goes from the most explicit choice to the least and returns null
 * when none fits. Environment and disk access come in as delegates, so both lookups can run
 * against made-up data.
 */
using System.Globalization;

namespace Coreguard.Desktop;

/// <summary>Folders and file names the desktop host writes to.</summary>
public static class DesktopPaths
{
    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR (or its entry in ~/.config/user-dirs.dirs), else
    /// ~/Pictures when it exists, else null (the caller then uses the state folder).
    /// </summary>
    public static string? PicturesFolder() => PicturesFolder(Environment.GetEnvironmentVariable, Directory.Exists, ReadUserDirs);

    public static string? PicturesFolder(Func<string, string?> env, Func<string, bool> dirExists, Func<string, string?> readUserDirs)
    {
        // An empty home skips both the user-dirs file and the Pictures fallback, leaving only the
        // environment variable.
        var home = env("HOME") ?? env("USERPROFILE") ?? "";
        var xdg = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            // Returned without asking dirExists, unlike the two later candidates, so the folder
            // may not exist yet.
            return ExpandHome(xdg.Trim().Trim('"'), home);
        }

        if (home.Length > 0)
        {
            var configHome = env("XDG_CONFIG_HOME");
            var dirsFile = Path.Combine(string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome, "user-dirs.dirs");
            var dirs = readUserDirs(dirsFile);
            if (dirs is not null)
            {
                foreach (var raw in dirs.Split('\n'))
                {
                    var line = raw.Trim();
                    if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    {
                        var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                        value = value.Replace("$HOME", home, StringComparison.Ordinal);
                        // With home /home/u, the entry "$HOME/Bilder" becomes /home/u/Bilder; if
                        // that is not a folder, the scan continues with later lines.
                        if (value.Length > 0 && dirExists(value))
                        {
                            return value;
                        }
                    }
                }
            }

            var pictures = Path.Combine(home, "Pictures");
            if (dirExists(pictures))
            {
                return pictures;
            }
        }

        return null;
    }

    /// <summary>"coreguard-20250101-120000.png", with "-2", "-3"... when that name is taken.</summary>
    public static string ScreenshotFile(string folder, DateTime localTime, Func<string, bool> fileExists)
    {
        var stem = "coreguard-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        // Counting starts at 2 because the unsuffixed name is the first. The name is free only at
        // the time of the check; nothing reserves it.
        for (var n = 2; fileExists(path); n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return path;
    }

    private static string ExpandHome(string path, string home)
    {
        path = path.Replace("$HOME", home, StringComparison.Ordinal);
        // Dropping "~/" keeps the remainder relative, since Path.Combine discards home before a
        // rooted second part.
        return path.StartsWith("~/", StringComparison.Ordinal) && home.Length > 0 ? Path.Combine(home, path[2..]) : path;
    }

    private static string? ReadUserDirs(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file counts as a missing one, so the search moves on to Pictures.
            return null;
        }
    }
}
