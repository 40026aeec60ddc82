using System.ComponentModel;
using System.Diagnostics;
using Coreguard.Engine.Logging;
using Coreguard.Game.Platform;

namespace Coreguard;

/// <summary>The desktop families whose opener differs.</summary>
public enum DesktopSystem
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Opens the configured store pages with the desktop's own opener: xdg-open on Linux and the BSDs,
/// open on macOS, the shell's open verb on Windows. The address travels as one argument (or as the
/// document to open), never inside a command line, so no shell ever parses it.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly StoreLinks links;
    private readonly ILog? log;
    private readonly Func<ProcessStartInfo, bool> launch;

    /// <param name="links">The configured https addresses; none when null.</param>
    /// <param name="log">Where a failure to open is reported.</param>
    /// <param name="launcher">Starts the opener; tests pass their own to see what would run.</param>
    public DesktopLinkOpener(StoreLinks? links = null, ILog? log = null, Func<ProcessStartInfo, bool>? launcher = null)
    {
        this.links = links ?? StoreLinks.None;
        this.log = log;
        launch = launcher ?? StartDetached;
    }

    public StoreLinks Links => links;

    public bool Has(StoreLink link) => links[link] is not null;

    public bool Open(StoreLink link)
    {
        var address = links[link];
        if (address is null)
        {
            log?.Warning($"Link not opened: no address is configured for {link}");
            return false;
        }

        if (address.Scheme != Uri.UriSchemeHttps)
        {
            log?.Warning($"Link not opened: '{address}' is not an https address");
            return false;
        }

        var info = StartInfoFor(address, CurrentSystem());
        try
        {
            if (launch(info))
            {
                return true;
            }

            log?.Warning($"Link not opened: {info.FileName} did not start for {address}");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Warning($"Link not opened: {info.FileName} could not be started for {address} ({ex.Message})");
        }

        return false;
    }

    /// <summary>How the opener is started for <paramref name="address"/> on a system.</summary>
    public static ProcessStartInfo StartInfoFor(Uri address, DesktopSystem system)
    {
        var text = address.AbsoluteUri;
        ProcessStartInfo info;
        switch (system)
        {
            case DesktopSystem.Windows:
                // The shell's open verb on the address itself: the system picks the browser, and
                // nothing is parsed as a command line.
                info = new ProcessStartInfo(text) { UseShellExecute = true };
                break;
            case DesktopSystem.MacOS:
                info = new ProcessStartInfo("open") { UseShellExecute = false };
                info.ArgumentList.Add(text);
                break;
            default:
                info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(text);
                break;
        }

        info.CreateNoWindow = true;
        return info;
    }

    public static DesktopSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    private static bool StartDetached(ProcessStartInfo info)
    {
        // The opener hands the page to the browser and exits on its own; the runtime reaps it.
        using var process = Process.Start(info);
        return process is not null || info.UseShellExecute;
    }
}
