using System.Globalization;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// The F3 overlay: frames per second, frame time, draw calls, managed bytes allocated per frame and
/// the glow pass's time, averaged over the last second and redrawn from a fixed character buffer
/// (it allocates nothing).
/// </summary>
public sealed class DebugOverlay
{
    private const int Window = 60;
    private readonly float[] frameTimes = new float[Window];
    private readonly long[] allocations = new long[Window];
    private readonly double[] glowTimes = new double[Window];
    private readonly char[][] lines = { new char[64], new char[64], new char[64], new char[64], new char[64] };
    private readonly int[] lengths = new int[5];
    private int next;
    private int filled;
    private int glowNext;
    private int glowFilled;
    private bool glowOn;
    private float sinceText = 1f;

    public bool Visible { get; set; }

    /// <summary>Mean managed bytes per frame over the last second.</summary>
    public double AllocatedBytesPerFrame { get; private set; }

    public double MeanFrameMilliseconds { get; private set; }

    /// <summary>Mean milliseconds of the glow pass over the last second of drawn frames.</summary>
    public double MeanGlowMilliseconds { get; private set; }

    /// <summary>Takes one frame's glow time; <paramref name="enabled"/> false shows the glow as off.</summary>
    public void RecordGlow(double milliseconds, bool enabled)
    {
        glowOn = enabled;
        glowTimes[glowNext] = enabled ? milliseconds : 0;
        glowNext = (glowNext + 1) % Window;
        glowFilled = Math.Min(glowFilled + 1, Window);
        var sum = 0.0;
        for (var i = 0; i < glowFilled; i++)
        {
            sum += glowTimes[i];
        }

        MeanGlowMilliseconds = sum / glowFilled;
    }

    public void Record(float frameSeconds, long allocatedBytes, int batches, int fps)
    {
        frameTimes[next] = frameSeconds;
        allocations[next] = allocatedBytes;
        next = (next + 1) % Window;
        filled = Math.Min(filled + 1, Window);
        double ft = 0, al = 0;
        for (var i = 0; i < filled; i++)
        {
            ft += frameTimes[i];
            al += allocations[i];
        }

        MeanFrameMilliseconds = filled == 0 ? 0 : ft * 1000.0 / filled;
        AllocatedBytesPerFrame = filled == 0 ? 0 : al / filled;
        sinceText += frameSeconds;
        if (Visible && sinceText >= 0.25f)
        {
            sinceText = 0f;
            Compose(fps, batches);
        }
    }

    public void Draw(RaylibRenderer renderer, Viewport viewport)
    {
        RecordGlow(renderer.LastBloomMilliseconds, renderer.BloomEnabled && renderer.BloomAvailable);
        if (!Visible)
        {
            return;
        }

        // The same share of the window's height in every window, as the interface's own letters.
        var px = MathF.Max(14f, 20f * (viewport.Height / Viewport.VirtualHeight) * 1.5f);
        var x = viewport.X + (px * 0.5f);
        var y = viewport.Y + (px * 0.5f);
        var lineH = px * 1.25f;
        var w = px * 16f;
        Raylib.DrawRectangleRec(new Rectangle(x - (px * 0.3f), y - (px * 0.3f), w, (lineH * lines.Length) + (px * 0.4f)), new Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
        {
            renderer.DrawString(lines[i].AsSpan(0, lengths[i]), x, y + (i * lineH), px, new Color(200, 255, 200, 255));
        }
    }

    private void Compose(int fps, int batches)
    {
        Write(0, "FPS ", fps, null, "");
        Write(1, "frame ", MeanFrameMilliseconds, "F2", " ms");
        Write(2, "draw calls ", batches, null, "");
        Write(3, "alloc/frame ", AllocatedBytesPerFrame, "F0", " B");
        if (glowOn)
        {
            Write(4, "glow ", MeanGlowMilliseconds, "F2", " ms");
        }
        else
        {
            "glow off".AsSpan().CopyTo(lines[4]);
            lengths[4] = "glow off".Length;
        }
    }

    private void Write(int line, string label, double value, string? format, string unit)
    {
        var buf = lines[line].AsSpan();
        label.AsSpan().CopyTo(buf);
        var n = label.Length;
        if (format is null)
        {
            ((int)value).TryFormat(buf[n..], out var w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        else
        {
            value.TryFormat(buf[n..], out var w, format, CultureInfo.InvariantCulture);
            n += w;
        }

        unit.AsSpan().CopyTo(buf[n..]);
        lengths[line] = n + unit.Length;
    }
}
