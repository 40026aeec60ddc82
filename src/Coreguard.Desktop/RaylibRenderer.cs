using System.Diagnostics;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Coreguard.Engine.Rendering.BlendMode;
using EngineColor = Coreguard.Engine.Core.Color;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Coreguard.Desktop;

/// <summary>
/// Draws the engine's presentation model through Raylib: the world's sprites and particles in sort
/// order through the main camera, then world-space canvases, then screen-space canvases, all inside
/// the letterboxed <see cref="Viewport"/>. The virtual 1920x1080 screen is scaled to the viewport
/// while drawing (not through an intermediate texture), so art and text are drawn at the window's
/// own resolution.
/// <para>
/// Glow: after the world's sprites and particles, those with a <c>Glow</c> above zero get their
/// pre-blurred halo (<see cref="Halos"/>) added over the world, all in one batch, under every
/// canvas. A frame with nothing glowing draws no halo, so it looks exactly as with glow off. The
/// camera's shake roll turns the whole world layer about the view's centre.
/// </para>
/// <para>
/// Batching: every atlas page is one texture and plain rectangles use a white block added below
/// page 0, so sprites, images and panels that share a page stay in one Raylib batch; text breaks a
/// batch only where it switches to a font texture. Nothing here allocates per frame: sort keys,
/// canvas lists and text layouts are reused, and a text is laid out again only when it changes.
/// </para>
/// Create it after the window is open (it uploads textures).
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int WhiteBlock = 4;

    private readonly ILog log;
    private readonly SpriteAtlas atlas;
    private readonly Texture2D[] pages;
    private readonly Rectangle white;
    private readonly FontLibrary fonts;
    private readonly bool ownsFonts;
    private readonly SpriteHandle whiteHandle;
    private readonly Halos halos;
    // The handle of each sprite of the atlas, by name, made when the renderer is.
    private readonly Dictionary<string, SpriteHandle> handles = new(StringComparer.Ordinal);

    private long[] keys = new long[1024];
    private long[] glowKeys = new long[1024];
    private uint currentTexture;
    private EngineBlend currentBlend;
    private int batches;
    private int drawn;
    private bool disposed;

    /// <param name="releasePixels">
    /// The renderer owns the atlas: once uploaded (and read back right), its managed pixels are
    /// released and the glow reads its sprites from the textures.
    /// </param>
    public RaylibRenderer(SpriteAtlas? atlas, ILog log, FontLibrary? fonts = null, bool releasePixels = false)
    {
        this.log = log;
        this.atlas = atlas is null || atlas.Pages.Count == 0 ? FallbackAtlas.Create(log) : atlas;
        if (atlas is not null && atlas.Pages.Count == 0)
        {
            log.Warning("The sprite atlas has no pages; sprites are drawn as the missing marker.");
        }

        var list = this.atlas.Pages;
        pages = new Texture2D[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            pages[i] = Upload(list[i], i == 0);
        }

        var h0 = list[0].Height;
        white = new Rectangle(1, h0 + 1, WhiteBlock - 2, WhiteBlock - 2);
        whiteHandle = new SpriteHandle(this.atlas, pages[0], 0, white, SliceBorder.None);

        // Every sprite the atlas holds gets its handle now: sprites first drawn in play (a new
        // level's enemies, a drop) then find theirs without making one mid-frame.
        foreach (var name in this.atlas.Names)
        {
            if (this.atlas.TryGet(name, out var region) && region.Page >= 0 && region.Page < pages.Length)
            {
                handles[name] = new SpriteHandle(this.atlas, pages[region.Page], region.Page, new Rectangle(region.X, region.Y, region.Width, region.Height), region.Border);
            }
        }

        // Raylib's own shapes (the slider's rounded handle) then batch with page 0 as well.
        Raylib.SetShapesTexture(pages[0], white);

        this.fonts = fonts ?? new FontLibrary(log);
        ownsFonts = fonts is null;
        halos = new Halos(log);
        if (releasePixels && ReferenceEquals(this.atlas, atlas))
        {
            ReleaseAtlasPixels();
        }
    }

    /// <summary>Where the game's screen sits in the window (all of it, in the game); the host sets it every frame.</summary>
    public Viewport Viewport { get; set; } = Viewport.Whole(Viewport.VirtualWidth, Viewport.VirtualHeight);

    /// <summary>Texture or blend changes in the last frame: a close count of the draw calls Raylib issued.</summary>
    public int Batches => batches;

    /// <summary>Whether glowing things get their glow; the host sets it from the player's setting every frame.</summary>
    public bool BloomEnabled { get; set; } = true;

    /// <summary>CPU milliseconds the halos took to hand over in the last frame (0 when glow is off or nothing glowed).</summary>
    public double LastBloomMilliseconds { get; private set; }

    /// <summary>False once the glow shaders or textures could not be made on this machine (a warning was logged).</summary>
    public bool BloomAvailable => halos.Usable;

    /// <summary>Halos baked so far (each glowing sprite's first glow, and again after the halo page fills).</summary>
    public int HalosBaked => halos.Baked;

    /// <summary>Sprites, particles, images and glyphs drawn in the last frame.</summary>
    public int Drawn => drawn;

    public FontLibrary Fonts => fonts;

    public SpriteAtlas Atlas => atlas;

    public Texture2D PageTexture(int page) => pages[page];

    public void Render(World world)
    {
        var screen = Viewport;
        var vp = FieldViewport(world);
        batches = 0;
        drawn = 0;
        LastBloomMilliseconds = 0;
        currentTexture = 0;
        currentBlend = EngineBlend.Alpha;
        var camera = world.Presentation.MainCamera;
        var sprites = world.Presentation.Sprites;
        var emitters = world.Presentation.Emitters;
        var view = camera is null ? default : WorldView.For(vp, camera);
        var count = 0;
        var glowCount = 0;
        if (camera is not null)
        {
            EnsureKeys(sprites.Count + emitters.Count);
            count = CollectDrawKeys(sprites, emitters, keys, glowKeys, BloomEnabled && halos.Usable, out glowCount);
        }

        // PERF: a clear inside the scissor box paints the camera's background over the screen only
        // and costs far less fill than a blended full-screen quad. Beside a field narrower than the
        // window the same colour goes on, so the interface there lies on the field's own space.
        if (BloomEnabled)
        {
            BakeQueuedHalos();
        }

        var bg = camera?.BackgroundColor ?? EngineColor.Black;
        Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)screen.Width, (int)screen.Height);
        Raylib.ClearBackground(ToColor(bg.WithAlpha(1f)));
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        LinesDrawn = 0;
        var meshes = camera is null ? 0 : CollectLines(world.Presentation.Lines);
        var nextMesh = 0;
        for (var k = 0; k < count; k++)
        {
            if (nextMesh < meshes)
            {
                DrawLinesUpTo((int)(keys[k] >> 32), ref nextMesh, view);
            }

            DrawItem(sprites, emitters, keys[k], view, halo: false);
        }

        DrawLinesUpTo(int.MaxValue, ref nextMesh, view);

        // The glow goes over the world's sprites and particles, under every canvas.
        // PERF: halos are plain textured quads from one texture with one blend, so they join one
        // batch; no render target switch makes the software renderer rasterise the world early.
        if (glowCount > 0)
        {
            var start = Stopwatch.GetTimestamp();
            for (var k = 0; k < glowCount; k++)
            {
                DrawItem(sprites, emitters, glowKeys[k], view, halo: true);
            }

            LastBloomMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)screen.Width, (int)screen.Height);
        DrawCanvases(world, camera);
        SetBlend(EngineBlend.Alpha);
        Raylib.EndScissorMode();
    }

    /// <summary>The part of the window the main camera draws the field into (see <see cref="Camera.FieldAspect"/>).</summary>
    private Viewport FieldViewport(World world)
    {
        var screen = Viewport;
        var camera = world.Presentation.MainCamera;
        if (camera is null)
        {
            return screen;
        }

        var f = camera.FieldRect(world.Input.ScreenWidth, world.Input.ScreenHeight);
        var k = screen.Scale;
        return new Viewport(screen.X + (f.X * k), screen.Y + (f.Y * k), f.Width * k, f.Height * k, k);
    }

    // ---- The world ----------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="keys"/> with every sprite and emitter that has something to show, in
    /// draw order, and (when <paramref name="collectGlow"/>) <paramref name="glowKeys"/> with those of
    /// them that glow, in the same order. Both arrays must hold every sprite and emitter.
    /// </summary>
    internal static int CollectDrawKeys(Registry<SpriteRenderer> sprites, Registry<ParticleEmitter> emitters, long[] keys, long[] glowKeys, bool collectGlow, out int glowCount)
    {
        var n = 0;
        var sorted = true;
        var last = long.MinValue;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            if (sr is null || sr.Sprite is null || sr.Color.A <= 0f)
            {
                continue;
            }

            var key = SortKey(sr.SortingOrder, i);
            sorted &= key >= last;
            last = key;
            keys[n++] = key;
        }

        for (var j = 0; j < emitters.Count; j++)
        {
            var e = emitters[j];
            if (e is null || e.AliveCount == 0)
            {
                continue;
            }

            var key = SortKey(e.SortingOrder, EmitterBit | j);
            sorted &= key >= last;
            last = key;
            keys[n++] = key;
        }

        if (!sorted)
        {
            Array.Sort(keys, 0, n);
        }

        glowCount = 0;
        if (!collectGlow)
        {
            return n;
        }

        for (var k = 0; k < n; k++)
        {
            var index = (int)(keys[k] & 0xFFFFFFFFL);
            var amount = (index & EmitterBit) != 0 ? emitters[index & ~EmitterBit]!.Glow : sprites[index]!.Glow;
            if (amount > 0f)
            {
                glowKeys[glowCount++] = keys[k];
            }
        }

        return n;
    }

    private void DrawItem(Registry<SpriteRenderer> sprites, Registry<ParticleEmitter> emitters, long key, in WorldView view, bool halo)
    {
        var index = (int)(key & 0xFFFFFFFFL);
        if ((index & EmitterBit) != 0)
        {
            DrawEmitter(emitters[index & ~EmitterBit]!, view, halo);
        }
        else
        {
            DrawSprite(sprites[index]!, view, halo);
        }
    }

    /// <summary>
    /// The halo of a thing drawn <paramref name="w"/> x <paramref name="h"/> pixels at a screen
    /// point: its halo texture, as much wider and taller than the thing as the blur reaches, added.
    /// </summary>
    private void DrawHalo(SpriteHandle handle, in WorldView view, Rectangle src, float sx, float sy, float w, float h, float angle, EngineColor color, float glow)
    {
        var toVirtual = Viewport.VirtualWidth / Math.Max(1f, view.Vp.Width);
        handle.Halos ??= HaloCacheFor(handle);
        var vw = w * toVirtual;
        var vh = h * toVirtual;
        if (!halos.TryFind(handle.Halos, vw, vh, out var halo, out var found))
        {
            // PERF: a size first met here is baked at the start of the next frame's drawing (a
            // read back now would make the software renderer finish what this frame has sent);
            // meanwhile the nearest size baked for the sprite stands in, scaled to the thing.
            if (found)
            {
                return;
            }

            Queue(handle, vw, vh);
            if (!halos.TryNearest(handle.Halos, vw, vh, out halo))
            {
                return;
            }
        }

        var hs = halo.Source;
        if (src.Width < 0f)
        {
            hs.Width = -hs.Width;
        }

        if (src.Height < 0f)
        {
            hs.Height = -hs.Height;
        }

        var hw = w * halo.ScaleX;
        var hh = h * halo.ScaleY;
        SetBlend(EngineBlend.Additive);
        UseTexture(halos.Texture.Id);
        Raylib.DrawTexturePro(halos.Texture, hs, new Rectangle(sx, sy, hw, hh), new Vector2(hw * 0.5f, hh * 0.5f), angle, ToColor(Halos.GlowColor(color, glow)));
    }

    internal const int EmitterBit = 1 << 30;

    /// <summary>Orders by sorting order, then by position in the registry (creation order): a stable sort without a comparer.</summary>
    public static long SortKey(int sortingOrder, int index) => ((long)sortingOrder << 32) | (uint)index;

    private void EnsureKeys(int count)
    {
        if (keys.Length < count)
        {
            keys = new long[Math.Max(count, keys.Length * 2)];
            glowKeys = new long[keys.Length];
        }
    }

    private void DrawSprite(SpriteRenderer sr, in WorldView view, bool halo)
    {
        var sprite = sr.Sprite!;
        var handle = Resolve(sprite);
        var t = sr.Transform;
        var p = t.Position;
        var scale = t.LossyScale;
        var size = sr.Size != Vector2.Zero ? sr.Size : sprite.Size;
        var w = size.X * scale.X * view.Ppu;
        var h = size.Y * scale.Y * view.Ppu;
        var src = handle.Source;
        if (w < 0f)
        {
            w = -w;
            src.Width = -src.Width;
        }

        if (sr.FlipX)
        {
            src.Width = -src.Width;
        }

        if (h < 0f)
        {
            h = -h;
            src.Height = -src.Height;
        }

        var s = view.ToScreen(p.X, p.Y);
        var sx = s.X;
        var sy = s.Y;
        var reach = (w + h) * (halo ? 1.5f : 0.5f);
        if (sx + reach < view.Vp.X || sx - reach > view.Vp.X + view.Vp.Width || sy + reach < view.Vp.Y || sy - reach > view.Vp.Y + view.Vp.Height)
        {
            return;
        }

        if (halo)
        {
            DrawHalo(handle, view, src, sx, sy, w, h, view.ScreenAngle(t.Angle), sr.Color, sr.Glow);
            return;
        }

        SetBlend(sr.Blend);
        UseTexture(handle.Texture.Id);
        Raylib.DrawTexturePro(handle.Texture, src, new Rectangle(sx, sy, w, h), new Vector2(w * 0.5f, h * 0.5f), view.ScreenAngle(t.Angle), ToColor(sr.Color));
        drawn++;
    }

    private void DrawEmitter(ParticleEmitter e, in WorldView view, bool halo)
    {
        var handle = e.Sprite is null ? whiteHandle : Resolve(e.Sprite);
        if (!halo)
        {
            SetBlend(e.Blend);
            UseTexture(handle.Texture.Id);
        }

        var particles = e.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive)
            {
                continue;
            }

            var size = e.SizeAt(p) * view.Ppu;
            var c = e.ColorAt(p);
            if (size <= 0f || c.A <= 0f)
            {
                continue;
            }

            var s = view.ToScreen(p.Position.X, p.Position.Y);
            if (halo)
            {
                DrawHalo(handle, view, handle.Source, s.X, s.Y, size, size, view.ScreenAngle(p.Rotation), c, e.Glow);
                continue;
            }

            Raylib.DrawTexturePro(handle.Texture, handle.Source, new Rectangle(s.X, s.Y, size, size), new Vector2(size * 0.5f, size * 0.5f), view.ScreenAngle(p.Rotation), ToColor(c));
            drawn++;
        }
    }

    /// <summary>
    /// How the camera maps the play plane onto the window: the view's centre on screen, the camera's
    /// point (shake included), pixels per world unit, the area drawn into, and the shake roll as a
    /// cosine and sine (1 and 0 without roll, which leaves every position and angle exactly as
    /// without the roll).
    /// </summary>
    internal readonly record struct WorldView(float Cx, float Cy, Vector2 Cam, float Ppu, Viewport Vp, float RollDegrees, float Cos, float Sin)
    {
        public static WorldView For(Viewport vp, Camera camera)
        {
            var p = camera.Transform.Position;
            return For(vp, new Vector2(p.X + camera.ShakeOffset.X, p.Y + camera.ShakeOffset.Y), camera.OrthographicSize, camera.ShakeRollDegrees);
        }

        public static WorldView For(Viewport vp, Vector2 cam, float orthographicSize, float rollDegrees)
        {
            var ppu = vp.Height / (2f * Math.Max(0.0001f, orthographicSize));
            var roll = float.IsFinite(rollDegrees) ? rollDegrees : 0f;
            var (sin, cos) = roll == 0f ? (0f, 1f) : MathF.SinCos(roll * (MathF.PI / 180f));
            return new WorldView(vp.X + (vp.Width * 0.5f), vp.Y + (vp.Height * 0.5f), cam, ppu, vp, roll, cos, sin);
        }

        /// <summary>A point of the play plane in window pixels; a positive roll turns the picture counter-clockwise.</summary>
        public Vector2 ToScreen(float x, float y)
        {
            var dx = x - Cam.X;
            var dy = y - Cam.Y;
            var rx = (dx * Cos) - (dy * Sin);
            var ry = (dx * Sin) + (dy * Cos);
            return new Vector2(Cx + (rx * Ppu), Cy - (ry * Ppu));
        }

        public Vector2 ToScreen(Vector3 world) => ToScreen(world.X, world.Y);

        /// <summary>Raylib's rotation (clockwise on screen) for a thing turned by <paramref name="worldAngle"/> degrees counter-clockwise.</summary>
        public float ScreenAngle(float worldAngle) => -(worldAngle + RollDegrees);
    }

    // ---- Textures, batches and colours ------------------------------------------------------

    private SpriteHandle Resolve(Sprite sprite)
    {
        if (sprite.HostData is SpriteHandle h && ReferenceEquals(h.Atlas, atlas))
        {
            return h;
        }

        if (handles.TryGetValue(sprite.Name, out var named))
        {
            sprite.HostData = named;
            return named;
        }

        var region = atlas.Resolve(sprite.Name);
        if (region.Page < 0 || region.Page >= pages.Length)
        {
            log.Warning($"Sprite \"{sprite.Name}\" points at atlas page {region.Page}, which does not exist; the missing marker is shown instead.");
            region = atlas.Missing;
            if (region.Page < 0 || region.Page >= pages.Length)
            {
                region = new AtlasRegion(0, (int)white.X, (int)white.Y, (int)white.Width, (int)white.Height, 1f, SliceBorder.None);
            }
        }

        h = new SpriteHandle(atlas, pages[region.Page], region.Page, new Rectangle(region.X, region.Y, region.Width, region.Height), region.Border);
        sprite.HostData = h;
        return h;
    }

    private void UseTexture(uint id)
    {
        if (id != currentTexture)
        {
            currentTexture = id;
            batches++;
        }
    }

    private void SetBlend(EngineBlend blend)
    {
        if (blend == currentBlend)
        {
            return;
        }

        currentBlend = blend;
        Raylib.BeginBlendMode(blend == EngineBlend.Additive ? RlBlend.Additive : RlBlend.Alpha);
        batches++;
    }

    private void FillRect(Rectangle dest, RlColor color)
    {
        if (color.A == 0 || dest.Width <= 0f || dest.Height <= 0f)
        {
            return;
        }

        UseTexture(pages[0].Id);
        Raylib.DrawTexturePro(pages[0], white, dest, Vector2.Zero, 0f, color);
        drawn++;
    }

    public static RlColor ToColor(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)((Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f) + 0.5f);

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // Page 0 gets a few white rows underneath: plain rectangles sample them and stay in the page's
    // batch. PERF: the texture is made empty and filled from the page's own array and a strip for
    // the white rows, so no second copy of the page is made for the upload.
    private Texture2D Upload(AtlasPage page, bool addWhite)
    {
        var height = page.Height + (addWhite ? WhiteBlock : 0);
        if (!page.HasPixels)
        {
            log.Warning($"An atlas page of {page.Width}x{page.Height} has no pixels (released by an earlier window); its sprites will not show.");
        }

        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, page.Width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = page.Width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (!(bool)Raylib.IsTextureValid(texture))
        {
            log.Warning($"An atlas page of {page.Width}x{page.Height} could not be uploaded; its sprites will not show.");
        }
        else
        {
            var rows = new byte[page.Width * (page.HasPixels ? 0 : page.Height) * 4];
            fixed (byte* p = page.HasPixels ? page.Rgba : rows)
            {
                Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, page.Width, page.Height), p);
            }

            if (addWhite)
            {
                var strip = new byte[page.Width * WhiteBlock * 4];
                for (var y = 0; y < WhiteBlock; y++)
                {
                    for (var x = 0; x < Math.Min(WhiteBlock, page.Width); x++)
                    {
                        var i = ((y * page.Width) + x) * 4;
                        strip[i] = strip[i + 1] = strip[i + 2] = strip[i + 3] = 255;
                    }
                }

                fixed (byte* p = strip)
                {
                    Raylib.UpdateTextureRec(texture, new Rectangle(0, page.Height, page.Width, WhiteBlock), p);
                }
            }
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        UnloadReadFramebuffers();
        foreach (var t in pages)
        {
            Raylib.UnloadTexture(t);
        }

        halos.Dispose();

        if (ownsFonts)
        {
            fonts.Dispose();
        }
    }

    private sealed class SpriteHandle
    {
        // Its region's halos, by the sizes they have glowed at (none until it first glows).
        public HaloCache? Halos;

        public SpriteHandle(SpriteAtlas atlas, Texture2D texture, int page, Rectangle source, SliceBorder border)
        {
            Atlas = atlas;
            Texture = texture;
            Page = page;
            Source = source;
            Border = border;
        }

        public int Page { get; }

        public SpriteAtlas Atlas { get; }

        public Texture2D Texture { get; }

        public Rectangle Source { get; }

        // The nine-slice border the art declared for this region, in atlas pixels.
        public SliceBorder Border { get; }
    }
}
