using Coreguard.Engine.Core;

namespace Coreguard.Engine.Hosting;

/// <summary>
/// Managed bytes allocated per frame, counted the same way by every host. The first
/// <see cref="WarmUpFrames"/> frames are left out entirely; after them every frame counts towards
/// the figure with loads, and towards the steady figure unless it falls within the warm-up that
/// follows a scene load (when pools, caches and first-time paths of the new scene fill).
/// </summary>
public sealed class AllocationMeter
{
    private int frames;
    private int lastLoad;

    /// <param name="world">Its scene loads start a new warm-up.</param>
    /// <param name="warmUpFrames">Frames left out after the start and after each load.</param>
    public AllocationMeter(World world, int warmUpFrames)
    {
        WarmUpFrames = Math.Max(0, warmUpFrames);
        world.SceneLoaded += _ => lastLoad = frames;
    }

    public int WarmUpFrames { get; }

    public long SteadyBytes { get; private set; }

    public int SteadyFrames { get; private set; }

    public long BytesWithLoads { get; private set; }

    public int FramesWithLoads { get; private set; }

    /// <summary>The steady mean in bytes per frame (0 before any steady frame).</summary>
    public double SteadyBytesPerFrame => SteadyFrames == 0 ? 0 : SteadyBytes / (double)SteadyFrames;

    /// <summary>The mean over every frame after the first warm-up, loads included.</summary>
    public double BytesPerFrameWithLoads => FramesWithLoads == 0 ? 0 : BytesWithLoads / (double)FramesWithLoads;

    /// <summary>Counts one finished frame that allocated <paramref name="bytes"/>.</summary>
    public void Add(long bytes)
    {
        frames++;
        if (frames <= WarmUpFrames)
        {
            return;
        }

        BytesWithLoads += bytes;
        FramesWithLoads++;
        if (frames - lastLoad > WarmUpFrames)
        {
            SteadyBytes += bytes;
            SteadyFrames++;
        }
    }
}
