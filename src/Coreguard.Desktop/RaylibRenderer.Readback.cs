using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// Reading the atlas back from its textures, so the managed pages can be let go once uploaded and
/// a halo baked later still sees the sprite's exact pixels: each page texture is attached to a
/// framebuffer of its own, and a halo's region is read with glReadPixels (OpenGL 1.1, exported by
/// the system's GL library on every desktop) into one buffer sized for the largest region. Only
/// used after a test read of every page gave back the bytes that were uploaded.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    private uint[] readFramebuffers = [];
    private delegate* unmanaged<int, int, int, int, int, int, void*, void> glReadPixels;
    private byte[] regionPixels = [];

    /// <summary>True when halos read the atlas from its textures and the managed pixels were released.</summary>
    public bool AtlasPixelsReleased { get; private set; }

    // Attaches the pages for reading, checks a read of each against what was uploaded, and only
    // then drops the managed pixels. Any failure keeps them (the halos read those instead).
    private void ReleaseAtlasPixels()
    {
        var list = atlas.Pages;
        if (!TryLoadReadPixels(out glReadPixels))
        {
            log.Info("The GL library's glReadPixels was not found; the atlas stays in memory for the glow.");
            return;
        }

        var largest = 0;
        foreach (var name in atlas.Names)
        {
            atlas.TryGet(name, out var r);
            largest = Math.Max(largest, r.Width * r.Height * 4);
        }

        largest = Math.Max(largest, atlas.Missing.Width * atlas.Missing.Height * 4);
        readFramebuffers = new uint[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var fbo = Rlgl.LoadFramebuffer();
            readFramebuffers[i] = fbo;
            Rlgl.FramebufferAttach(fbo, pages[i].Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (fbo == 0 || !(bool)Rlgl.FramebufferComplete(fbo))
            {
                log.Info("An atlas page cannot be read back from its texture; the atlas stays in memory for the glow.");
                UnloadReadFramebuffers();
                return;
            }
        }

        // A test read of a strip of every page, compared byte for byte with what was uploaded.
        var probeRows = 4;
        var probe = new byte[list[0].Width * probeRows * 4];
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var rows = Math.Min(probeRows, p.Height);
            var y = (p.Height - rows) / 2;
            if (probe.Length < p.Width * rows * 4)
            {
                probe = new byte[p.Width * rows * 4];
            }

            Array.Clear(probe);
            ReadRegion(i, 0, y, p.Width, rows, probe);
            if (!probe.AsSpan(0, p.Width * rows * 4).SequenceEqual(p.Rgba.AsSpan(y * p.Width * 4, p.Width * rows * 4)))
            {
                log.Info("An atlas page read back from its texture differs from what was uploaded; the atlas stays in memory for the glow.");
                UnloadReadFramebuffers();
                return;
            }
        }

        regionPixels = new byte[Math.Max(4, largest)];
        long released = 0;
        foreach (var p in list)
        {
            released += p.Rgba.Length;
            p.ReleasePixels();
        }

        AtlasPixelsReleased = true;
        log.Info($"Atlas pixels released after upload ({released / (1024 * 1024)} MB); the glow reads its sprites from the textures.");
    }

    // The pixels a halo of `region` on `page` is baked from: the page itself while it is in
    // memory, else the region read back from its texture (rows top first, `rows` of them on the
    // page; the ones below count as the white block, as on the page).
    private bool HaloSource(int page, Rectangle region, out ReadOnlySpan<byte> rgba, out int stride, out int rows, out int x0, out int y0)
    {
        if (page < 0 || page >= atlas.Pages.Count)
        {
            rgba = ReadOnlySpan<byte>.Empty;
            stride = rows = x0 = y0 = 0;
            return true;
        }

        var p = atlas.Pages[page];
        if (!AtlasPixelsReleased)
        {
            rgba = p.Rgba;
            stride = p.Width;
            rows = p.Height;
            x0 = (int)region.X;
            y0 = (int)region.Y;
            return true;
        }

        var x = (int)region.X;
        var w = Math.Max(1, (int)MathF.Abs(region.Width));
        Halos.RowsOnPage(p.Height, (int)region.Y, (int)MathF.Abs(region.Height), out var y, out var onPage, out y0);
        rgba = ReadOnlySpan<byte>.Empty;
        stride = rows = x0 = 0;
        if (x < 0 || x + w > p.Width || (long)w * onPage * 4 > regionPixels.Length)
        {
            return false;
        }

        if (onPage > 0)
        {
            ReadRegion(page, x, y, w, onPage, regionPixels);
        }

        rgba = regionPixels.AsSpan(0, w * onPage * 4);
        stride = w;
        rows = onPage;
        return true;
    }

    private void ReadRegion(int page, int x, int y, int w, int h, byte[] into)
    {
        // Only the read binding moves, and back to what is drawn to, so a batch being drawn is untouched.
        var drawn = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(GlReadFramebuffer, readFramebuffers[page]);
        fixed (byte* p = into)
        {
            glReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, p);
        }

        Rlgl.BindFramebuffer(GlReadFramebuffer, drawn);
    }

    private void UnloadReadFramebuffers()
    {
        foreach (var fbo in readFramebuffers)
        {
            if (fbo != 0)
            {
                Rlgl.UnloadFramebuffer(fbo);
            }
        }

        readFramebuffers = [];
    }

    private static bool TryLoadReadPixels(out delegate* unmanaged<int, int, int, int, int, int, void*, void> read)
    {
        read = null;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
            {
                read = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)fn;
                return true;
            }
        }

        return false;
    }
}
