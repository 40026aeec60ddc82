namespace Coreguard;

/// <summary>
/// Where the program keeps its files: progress (data), user-editable configuration, logs (state),
/// screenshots (pictures) and what it can always make again (cache: the drawn sprite atlas).
/// <c>--profile DIR</c> puts all of them in one folder, the cache in its "cache" subfolder.
/// </summary>
public sealed record AppPaths(string Data, string Config, string State, string Pictures, string Cache)
{
    public static AppPaths Resolve(string? profile)
    {
        if (!string.IsNullOrWhiteSpace(profile))
        {
            var root = Path.GetFullPath(profile);
            return new AppPaths(root, root, root, root, Path.Combine(root, "cache"));
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return new AppPaths(
                Path.Combine(appData, "Coreguard"),
                Path.Combine(appData, "Coreguard"),
                Path.Combine(local, "Coreguard", "Logs"),
                Path.Combine(string.IsNullOrEmpty(pictures) ? local : pictures, "Coreguard"),
                Path.Combine(local, "Coreguard", "Cache"));
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", home, ".local/share"), "coreguard"),
            Path.Combine(Xdg("XDG_CONFIG_HOME", home, ".config"), "coreguard"),
            Path.Combine(Xdg("XDG_STATE_HOME", home, ".local/state"), "coreguard"),
            Path.Combine(PicturesFolder(home), "Coreguard"),
            Path.Combine(Xdg("XDG_CACHE_HOME", home, ".cache"), "coreguard"));
    }

    private static string Xdg(string variable, string home, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);

        // The XDG rules say a relative value is to be ignored.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
    }

    private static string PicturesFolder(string home)
    {
        var v = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }

        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : Path.Combine(home, ".local/state");
    }
}
