namespace Coreguard.Desktop;

/// <summary>
/// The graphics driver the window got, as Raylib reports it when the context opens (vendor,
/// renderer, version): crash reports carry it, since most window faults depend on the driver.
/// </summary>
public static class GraphicsInfo
{
    private static string vendor = "";
    private static string renderer = "";
    private static string version = "";

    /// <summary>"vendor / renderer / version", or "no window was opened".</summary>
    public static string Describe() =>
        renderer.Length == 0 && version.Length == 0 ? "no window was opened" : $"{vendor} / {renderer} / {version}";

    /// <summary>Reads one line of Raylib's log; keeps the device lines it prints at start.</summary>
    internal static void Notice(string line)
    {
        var t = line.Trim();
        if (t.StartsWith("> Vendor:", StringComparison.Ordinal))
        {
            vendor = t["> Vendor:".Length..].Trim();
        }
        else if (t.StartsWith("> Renderer:", StringComparison.Ordinal))
        {
            renderer = t["> Renderer:".Length..].Trim();
        }
        else if (t.StartsWith("> Version:", StringComparison.Ordinal))
        {
            version = t["> Version:".Length..].Trim();
        }
    }
}
