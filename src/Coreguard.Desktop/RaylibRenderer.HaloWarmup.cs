using System.Diagnostics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Desktop;

/// <summary>
/// Halos baked before play needs them. A halo first met in play is a CPU blur and, once the atlas
/// pixels are released, a read back from the page texture in the middle of the frame, which
/// makes the software renderer stop for what it was drawing. So when a scene starts, every
/// sprite and particle effect of it that glows (pooled and hidden ones included) is queued at
/// the sizes it is drawn at, and the queue is baked a little each frame, at the start of the
/// frame's drawing, before anything else is sent: during a play scene's loading screen it is
/// done long before the first enemy. A size first met in play is queued the same way and baked
/// at the start of the next frame (the nearest size already baked standing in meanwhile). Each
/// bake reads its region back again rather than keeping a copy: a copy made for a size first met
/// in play was an allocation in the middle of a run. Halos belong to atlas regions, not to sprite
/// objects: a scene loaded again (every new run) finds its halos baked.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Milliseconds of queued halo baking a frame may spend.</summary>
    public const double HaloWarmupBudgetMilliseconds = 2.0;

    // Room for a scene's worth, so sizes queued in play do not grow it.
    private readonly List<HaloWarmItem> haloQueue = new(512);
    private int haloQueueNext;
    private readonly Dictionary<HaloSourceKey, HaloCache> haloCaches = new(256);

    /// <summary>Halos queued by <see cref="QueueHaloWarmup"/> and not baked yet.</summary>
    public int HalosQueued => haloQueue.Count - haloQueueNext;

    /// <summary>
    /// Queues the halo of everything in <paramref name="world"/> that glows, at the size it is
    /// drawn at now (particles: every size from birth to death). Called once a new scene has run
    /// its first frame. Returns the number queued.
    /// </summary>
    public int QueueHaloWarmup(World world)
    {
        haloQueue.RemoveRange(0, haloQueueNext);
        haloQueueNext = 0;
        if (!BloomEnabled || !halos.Usable)
        {
            return 0;
        }

        var before = haloQueue.Count;
        var sizes = new List<GlowSize>();
        GlowSizes(world, sizes);
        foreach (var g in sizes)
        {
            Queue(g.Sprite is null ? whiteHandle : Resolve(g.Sprite), g.VirtualWidth, g.VirtualHeight);
        }

        return haloQueue.Count - before;
    }

    /// <summary>
    /// What glows in <paramref name="world"/> (pooled and hidden things included) and at which
    /// sizes in virtual pixels its halo is drawn: a sprite at its size now, a particle effect at
    /// every size class from birth to death (its sprite null for the plain white particle).
    /// </summary>
    public static void GlowSizes(World world, List<GlowSize> into)
    {
        var camera = world.Presentation.MainCamera;
        if (camera is null)
        {
            return;
        }

        var perUnit = VirtualPixelsPerUnit(world, camera);
        var objects = new List<GameObject>(world.ObjectCount);
        world.GetObjects(objects);
        foreach (var go in objects)
        {
            foreach (var b in go.Behaviours)
            {
                if (b is SpriteRenderer { Sprite: { } sprite, Glow: > 0f } sr)
                {
                    var (vw, vh) = GlowSize.Of(sr, perUnit);
                    into.Add(new GlowSize(sprite, vw, vh));
                }
                else if (b is ParticleEmitter { Glow: > 0f } e)
                {
                    var from = Math.Min(e.StartSize, e.EndSize) * perUnit;
                    var to = Math.Max(e.StartSize, e.EndSize) * perUnit;

                    // One per size class along the way (classes are a fifth apart).
                    for (var s = Math.Max(from, 0.5f); ; s *= 1.15f)
                    {
                        var at = Math.Min(s, to);
                        into.Add(new GlowSize(e.Sprite, at, at));
                        if (at >= to)
                        {
                            break;
                        }
                    }
                }
            }
        }
    }

    /// <summary>Virtual pixels per world unit as the halos are sized: the field's 1920 virtual pixels across its width.</summary>
    public static float VirtualPixelsPerUnit(World world, Camera camera)
    {
        var field = camera.FieldRect(world.Input.ScreenWidth, world.Input.ScreenHeight);
        return field.Height / Math.Max(1f, field.Width) * Viewport.VirtualWidth / (2f * Math.Max(0.0001f, camera.OrthographicSize));
    }

    private void Queue(SpriteHandle handle, float vw, float vh)
    {
        if (!(vw > 0f) || !(vh > 0f) || !float.IsFinite(vw) || !float.IsFinite(vh))
        {
            return;
        }

        var key = (Halos.SizeClass(vw) << 8) | Halos.SizeClass(vh);
        for (var i = haloQueueNext; i < haloQueue.Count; i++)
        {
            if (ReferenceEquals(haloQueue[i].Handle, handle) && haloQueue[i].Key == key)
            {
                return;
            }
        }

        haloQueue.Add(new HaloWarmItem(handle, vw, vh, key));
    }

    // PERF: at the start of a frame's drawing, so a read back finds nothing of this frame queued.
    private void BakeQueuedHalos()
    {
        if (haloQueueNext >= haloQueue.Count)
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var budget = (long)(HaloWarmupBudgetMilliseconds * Stopwatch.Frequency / 1000.0);
        while (haloQueueNext < haloQueue.Count && Stopwatch.GetTimestamp() - start < budget)
        {
            var item = haloQueue[haloQueueNext++];
            item.Handle.Halos ??= HaloCacheFor(item.Handle);
            if (!halos.TryFind(item.Handle.Halos, item.VirtualWidth, item.VirtualHeight, out _, out var found) && !found)
            {
                BakeHalo(item.Handle, item.VirtualWidth, item.VirtualHeight, out _);
            }
        }

        if (haloQueueNext >= haloQueue.Count)
        {
            haloQueue.Clear();
            haloQueueNext = 0;
        }
    }

    // Bakes a sprite's halo at a size, from the pixels kept with it when there are any.
    private bool BakeHalo(SpriteHandle handle, float vw, float vh, out HaloRegion halo)
    {
        handle.Halos ??= HaloCacheFor(handle);
        var w = (int)MathF.Abs(handle.Source.Width);
        var h = (int)MathF.Abs(handle.Source.Height);
        var cache = handle.Halos;
        if (!HaloSource(handle.Page, handle.Source, out var rgba, out var stride, out var rows, out var x0, out var y0))
        {
            halo = default;
            return false;
        }

        return halos.TryBake(cache, rgba, stride, rows, x0, y0, w, h, vw, vh, out halo);
    }

    // One halo cache per atlas region: a scene built again makes new sprites of the same regions,
    // and their halos are the ones already baked (a halo depends only on the region and its size).
    private HaloCache HaloCacheFor(SpriteHandle handle)
    {
        var src = handle.Source;
        var key = new HaloSourceKey(handle.Page, (int)src.X, (int)src.Y, (int)src.Width, (int)src.Height);
        if (!haloCaches.TryGetValue(key, out var cache))
        {
            cache = halos.NewCache();
            haloCaches[key] = cache;
        }

        return cache;
    }

    private readonly record struct HaloSourceKey(int Page, int X, int Y, int Width, int Height);

    private readonly record struct HaloWarmItem(SpriteHandle Handle, float VirtualWidth, float VirtualHeight, int Key);
}

/// <summary>A glowing thing's sprite (null: the plain particle) and the size its halo is drawn at, in virtual pixels.</summary>
public readonly record struct GlowSize(Sprite? Sprite, float VirtualWidth, float VirtualHeight)
{
    /// <summary>The halo's size class pair, as the halo cache keys it.</summary>
    public int Key => (Halos.SizeClass(VirtualWidth) << 8) | Halos.SizeClass(VirtualHeight);

    /// <summary>The size a sprite renderer's halo is drawn at now, in virtual pixels.</summary>
    public static (float Width, float Height) Of(SpriteRenderer sr, float virtualPixelsPerUnit)
    {
        var size = sr.Size != System.Numerics.Vector2.Zero ? sr.Size : sr.Sprite!.Size;
        var scale = sr.Transform.LossyScale;
        return (MathF.Abs(size.X * scale.X * virtualPixelsPerUnit), MathF.Abs(size.Y * scale.Y * virtualPixelsPerUnit));
    }
}
