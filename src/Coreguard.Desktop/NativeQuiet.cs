using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Coreguard.Engine.Logging;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// Routes Raylib's log into the game's log, and stops the ALSA library from printing its own
/// errors on stderr when there is no sound card (it does so outside Raylib's log).
/// </summary>
internal static unsafe class NativeQuiet
{
    private static ILog? target;
    private static bool alsaQuiet;

    /// <summary>While set, Raylib's warnings are logged as information (an expected failure, e.g. no sound card).</summary>
    public static bool DemoteWarnings { get; set; }

    public static void RouteRaylibLog(ILog log)
    {
        target = log;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    /// <summary>Installs a no-op ALSA error handler; does nothing where ALSA is absent.</summary>
    public static void SilenceAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux())
        {
            return;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        set(&OnAlsaError);
        alsaQuiet = true; // the library stays loaded so the handler stays valid
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log is null)
        {
            return;
        }

        try
        {
            var line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var message = "Raylib: " + line;
            GraphicsInfo.Notice(line);
            if (line.Contains("GLFW: Error: 65543", StringComparison.Ordinal))
            {
                // The driver cannot give an OpenGL 3.3 context. Raylib goes on and crashes inside the
                // window call, so this is the last moment to tell the player why and leave cleanly.
                log.Error(message);
                PlayerNotice.Tell(log, PlayerNotice.NoGl33);
                Environment.Exit(DesktopHost.ExitNoWindow);
            }

            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning when DemoteWarnings:
                    log.Info(message);
                    break;
                case TraceLogLevel.Warning:
                    log.Warning(message);
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    log.Error(message);
                    break;
                case TraceLogLevel.Info:
                    log.Info(message);
                    break;
                default:
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost log line is the lesser harm.
        }
    }
}
