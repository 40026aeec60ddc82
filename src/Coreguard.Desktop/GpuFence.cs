using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Coreguard.Desktop;

/// <summary>
/// Lets the host keep polling input while the graphics driver draws the frame. Presenting a frame
/// waits for the drawing to finish, and on a software renderer that is most of the frame; without
/// this, a short click during it is lost (see <see cref="DesktopHost"/>). The frame's commands
/// are sent off with a fence behind them, and the host polls until the fence is passed, so the
/// present that follows has little left to wait for. Where the system's GL library does not offer
/// fences (they are looked up, not linked), it does nothing and the present waits as before.
/// </summary>
internal static unsafe class GpuFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;

    private static readonly delegate* unmanaged<uint, uint, nint> FenceSync;
    private static readonly delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync;
    private static readonly delegate* unmanaged<nint, void> DeleteSync;

    static GpuFence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(gl, "glFenceSync", out var fence)
            && NativeLibrary.TryGetExport(gl, "glClientWaitSync", out var wait)
            && NativeLibrary.TryGetExport(gl, "glDeleteSync", out var delete))
        {
            FenceSync = (delegate* unmanaged<uint, uint, nint>)fence;
            ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)wait;
            DeleteSync = (delegate* unmanaged<nint, void>)delete;
        }
    }

    public static bool Available => FenceSync != null;

    /// <summary>
    /// Sends the frame's drawing off and calls <paramref name="whileDrawing"/> about every
    /// millisecond until it is drawn or <paramref name="maxSeconds"/> have passed.
    /// </summary>
    public static void WaitPolling(Action whileDrawing, double maxSeconds)
    {
        if (FenceSync == null)
        {
            return;
        }

        var sync = FenceSync(SyncGpuCommandsComplete, 0);
        if (sync == 0)
        {
            return;
        }

        var giveUpAt = Stopwatch.GetTimestamp() + (long)(maxSeconds * Stopwatch.Frequency);
        var flags = SyncFlushCommandsBit;
        while (true)
        {
            // Only asked, never waited on inside the driver (whose timed waits can overrun):
            // the waiting is a millisecond's sleep between looks at the input.
            var result = ClientWaitSync(sync, flags, 0);
            flags = 0;
            if (result is AlreadySignaled or ConditionSatisfied or WaitFailed || Stopwatch.GetTimestamp() > giveUpAt)
            {
                break;
            }

            Raylib_cs.Raylib.WaitTime(0.001);
            whileDrawing();
        }

        DeleteSync(sync);
    }
}
