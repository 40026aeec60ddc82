using System.Numerics;
using System.Text;
using Coreguard.Engine.Logging;
using Raylib_cs;
using EngineColor = Coreguard.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Coreguard.Desktop;

/// <summary>
/// The glow pass's textures and shaders. Glowing things are drawn a second time into a small
/// texture cleared to black (a quarter of the viewport's size in each direction), blurred across
/// and then down by two fragment shaders that ping-pong between two textures, and the result is
/// added once over the viewport. The renderer decides what is drawn into it; this class owns the
/// GPU side and never throws: if a shader or texture cannot be made it warns once and the renderer
/// draws without glow.
/// </summary>
/// <remarks>
/// PERF: on the software renderer most of the cost is fixed: each change of render target
/// rasterises the queued work and waits for it, and the pass needs three (glow, across, down). Of
/// the rest, the add over the viewport is the larger part, hence the tiles (<see cref="GlowTiles"/>).
/// At a quarter of the viewport the blur passes touch 1/16 of its pixels; half size looked the same
/// with a narrower halo and cost 1 to 2 ms more a frame at 1280x720 (the sprite bench measures it).
/// </remarks>
internal sealed unsafe class Bloom : IDisposable
{
    /// <summary>Viewport pixels per glow-texture pixel along each axis.</summary>
    public const int Divisor = 4;

    // A 9-tap Gaussian read as 5 bilinear fetches (each pair of outer taps shares one fetch), its
    // reach widened by Spread texels per tap; two passes of it at a quarter size make a soft halo.
    // The texel size comes from the texture itself, so a resize needs no uniform.
    private const string Head =
        "#version 330\n" +
        "in vec2 fragTexCoord;\n" +
        "in vec4 fragColor;\n" +
        "uniform sampler2D texture0;\n" +
        "out vec4 finalColor;\n" +
        "void main()\n" +
        "{\n";

    private const string Body =
        "    vec2 a = step * 1.3846153846;\n" +
        "    vec2 b = step * 3.2307692308;\n" +
        "    vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270270;\n" +
        "    sum += (texture(texture0, fragTexCoord + a).rgb + texture(texture0, fragTexCoord - a).rgb) * 0.3162162162;\n" +
        "    sum += (texture(texture0, fragTexCoord + b).rgb + texture(texture0, fragTexCoord - b).rgb) * 0.0702702703;\n";

    /// <summary>The first pass: across. Alpha is written as 1 so the next pass and the final add ignore it.</summary>
    public const string HorizontalShader =
        Head +
        "    vec2 step = vec2(" + Spread + " / float(textureSize(texture0, 0).x), 0.0);\n" +
        Body +
        "    finalColor = vec4(sum, 1.0);\n" +
        "}\n";

    /// <summary>The second pass: down, with the glow's strength applied once.</summary>
    public const string VerticalShader =
        Head +
        "    vec2 step = vec2(0.0, " + Spread + " / float(textureSize(texture0, 0).y));\n" +
        Body +
        "    finalColor = vec4(sum * " + Strength + ", 1.0);\n" +
        "}\n";

    private const string Spread = "1.5";
    private const string Strength = "1.6";

    private readonly ILog log;
    private readonly GlowTiles tiles = new();
    private Shader horizontal;
    private Shader vertical;
    private RenderTexture2D front;
    private RenderTexture2D back;
    private int width;
    private int height;
    private bool shadersLoaded;
    private bool broken;
    private bool disposed;

    public Bloom(ILog log) => this.log = log;

    /// <summary>False once a shader or texture failed: the renderer then draws without glow.</summary>
    public bool Usable => !broken && !disposed;

    public int Width => width;

    public int Height => height;

    /// <summary>The texture that holds the finished glow.</summary>
    public uint TextureId => front.Texture.Id;

    /// <summary>The glow texture for a viewport: a quarter of its width, and a height that keeps the viewport's shape inside it.</summary>
    public static (int Width, int Height) SizeFor(Viewport vp)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, vp.Width) / Divisor));
        var scale = w / Math.Max(1f, vp.Width);
        var h = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, vp.Height) * scale));
        return (w, h);
    }

    /// <summary>Texture pixels per viewport pixel for a glow texture of <paramref name="textureWidth"/>.</summary>
    public static float ScaleFor(Viewport vp, int textureWidth) => textureWidth / Math.Max(1f, vp.Width);

    /// <summary>The colour a thing is drawn with in the glow texture: its light scaled by how much it glows.</summary>
    public static EngineColor GlowColor(EngineColor c, float glow)
    {
        var g = Math.Clamp(float.IsFinite(glow) ? glow : 0f, 0f, 1f);
        return c.ScaleRgb(g);
    }

    /// <summary>
    /// Makes sure the shaders and the textures for the viewport exist, then starts drawing into the
    /// glow texture, cleared to black. False (and nothing started) when the pass cannot run.
    /// </summary>
    public bool Begin(Viewport vp)
    {
        if (!Usable || !EnsureShaders() || !EnsureTextures(vp))
        {
            return false;
        }

        tiles.Reset(width, height);
        Raylib.BeginTextureMode(front);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        return true;
    }

    /// <summary>Notes that something glowing covers a square of the glow texture (centre and half its side, in texture pixels).</summary>
    public void Mark(float x, float y, float half) => tiles.Mark(x, y, half);

    /// <summary>
    /// Stops drawing into the glow texture and blurs the tiles that hold glow: across into the back
    /// texture, then down into the front one. False when nothing glowing landed in the texture.
    /// </summary>
    public bool Blur()
    {
        Raylib.EndTextureMode();
        if (tiles.BuildRuns() == 0)
        {
            return false;
        }

        // The back texture's tiles that are not redrawn must read as black to the second pass.
        Raylib.BeginTextureMode(back);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.BeginShaderMode(horizontal);
        DrawRuns(front.Texture);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(front);
        Raylib.BeginShaderMode(vertical);
        DrawRuns(back.Texture);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Adds the blurred glow over the viewport where there is any; the caller has set additive blending.</summary>
    public void Composite(Viewport vp)
    {
        var k = ScaleFor(vp, width);
        var used = Math.Min(height, vp.Height * k);
        var runs = tiles.Runs;
        for (var i = 0; i < tiles.RunCount; i++)
        {
            var r = runs[i];
            var y1 = Math.Min(r.Y + r.Height, used);
            if (y1 <= r.Y)
            {
                continue;
            }

            var src = Flipped(r.X, r.Y, r.Width, y1 - r.Y);
            var dest = new Rectangle(vp.X + (r.X / k), vp.Y + (r.Y / k), r.Width / k, (y1 - r.Y) / k);
            Raylib.DrawTexturePro(front.Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
        }
    }

    private void DrawRuns(Texture2D from)
    {
        var runs = tiles.Runs;
        for (var i = 0; i < tiles.RunCount; i++)
        {
            var r = runs[i];
            Raylib.DrawTexturePro(from, Flipped(r.X, r.Y, r.Width, r.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, RlColor.White);
        }
    }

    // A render texture's rows are stored bottom up: the source for a region given top down.
    private Rectangle Flipped(float x, float y, float w, float h) => new(x, height - y - h, w, -h);

    private bool EnsureShaders()
    {
        if (shadersLoaded)
        {
            return true;
        }

        horizontal = Load(HorizontalShader);
        vertical = Load(VerticalShader);
        var defaultId = Rlgl.GetShaderIdDefault();
        if (!Valid(horizontal, defaultId) || !Valid(vertical, defaultId))
        {
            // Unloading leaves Raylib's default shader alone.
            Raylib.UnloadShader(horizontal);
            Raylib.UnloadShader(vertical);
            Fail("The glow shaders did not compile on this graphics driver; the game is drawn without glow.");
            return false;
        }

        shadersLoaded = true;
        return true;
    }

    // Raylib falls back to its default shader (or id 0) when a program fails; neither is ours.
    private static bool Valid(Shader s, uint defaultId) => s.Id != 0 && s.Id != defaultId && (bool)Raylib.IsShaderValid(s);

    private static Shader Load(string fragment)
    {
        var bytes = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = bytes)
        {
            return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        }
    }

    private bool EnsureTextures(Viewport vp)
    {
        var (w, h) = SizeFor(vp);
        if (w == width && h == height)
        {
            return true;
        }

        // Pending quads belong to the screen: send them before the old textures go.
        Rlgl.DrawRenderBatchActive();
        UnloadTextures();
        front = Raylib.LoadRenderTexture(w, h);
        back = Raylib.LoadRenderTexture(w, h);
        if (!(bool)Raylib.IsRenderTextureValid(front) || !(bool)Raylib.IsRenderTextureValid(back))
        {
            UnloadTextures();
            Fail($"The {w}x{h} glow textures could not be made; the game is drawn without glow.");
            return false;
        }

        Raylib.SetTextureFilter(front.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(front.Texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(back.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(back.Texture, TextureWrap.Clamp);

        width = w;
        height = h;
        return true;
    }

    private void Fail(string message)
    {
        if (!broken)
        {
            log.Warning(message);
        }

        broken = true;
    }

    private void UnloadTextures()
    {
        if (front.Id != 0)
        {
            Raylib.UnloadRenderTexture(front);
        }

        if (back.Id != 0)
        {
            Raylib.UnloadRenderTexture(back);
        }

        front = default;
        back = default;
        width = 0;
        height = 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        UnloadTextures();
        if (shadersLoaded)
        {
            Raylib.UnloadShader(horizontal);
            Raylib.UnloadShader(vertical);
        }
    }
}

/// <summary>
/// Which parts of the glow texture hold glow this frame, in square tiles, so the blur and the final
/// add touch only those. A mark covers what it was drawn over plus the blur's reach; the tiles
/// marked in each row are merged into runs, one quad each.
/// </summary>
/// <remarks>
/// PERF: the add over the viewport is the costly part of the pass on the software renderer (it
/// blends every pixel it covers); a few shots and sparks cover a small share of the screen.
/// </remarks>
internal sealed class GlowTiles
{
    /// <summary>How far the two blur passes carry light, in texture pixels (both taps' reach, rounded up).</summary>
    public const float BlurReach = 6f;

    private const int MinTile = 8;
    private ulong[] rows = new ulong[1];
    private Run[] runs = new Run[64];
    private int columns;
    private int rowCount;
    private int width;
    private int height;

    /// <summary>Side of a tile in texture pixels: 8, or more so that a row fits in 64 tiles.</summary>
    public int Tile { get; private set; } = MinTile;

    public int Columns => columns;

    public int RowCount => rowCount;

    public Run[] Runs => runs;

    public int RunCount { get; private set; }

    /// <summary>Clears every mark for a texture of the given size (arrays grow only when the size does).</summary>
    public void Reset(int textureWidth, int textureHeight)
    {
        width = Math.Max(1, textureWidth);
        height = Math.Max(1, textureHeight);
        Tile = Math.Max(MinTile, (width + 63) / 64);
        columns = (width + Tile - 1) / Tile;
        rowCount = (height + Tile - 1) / Tile;
        if (rows.Length < rowCount)
        {
            rows = new ulong[rowCount];
        }

        if (runs.Length < rowCount * ((columns + 1) / 2))
        {
            runs = new Run[rowCount * ((columns + 1) / 2)];
        }

        Array.Clear(rows, 0, rowCount);
        RunCount = 0;
    }

    public bool IsMarked(int column, int row) =>
        column >= 0 && column < columns && row >= 0 && row < rowCount && (rows[row] & (1UL << column)) != 0;

    /// <summary>Marks the tiles under a square (centre and half side in texture pixels) grown by the blur's reach.</summary>
    public void Mark(float x, float y, float half)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(half))
        {
            return;
        }

        var r = Math.Abs(half) + BlurReach;
        var x0 = Math.Max(0f, x - r);
        var x1 = Math.Min(width - 0.001f, x + r);
        var y0 = Math.Max(0f, y - r);
        var y1 = Math.Min(height - 0.001f, y + r);
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        var c0 = (int)(x0 / Tile);
        var c1 = (int)(x1 / Tile);
        var bits = (c1 - c0 >= 63 ? ulong.MaxValue : ((1UL << (c1 - c0 + 1)) - 1)) << c0;
        for (var row = (int)(y0 / Tile); row <= (int)(y1 / Tile); row++)
        {
            rows[row] |= bits;
        }
    }

    /// <summary>Turns the marks into runs of neighbouring tiles per row, cut to the texture's edge; returns how many.</summary>
    public int BuildRuns()
    {
        var n = 0;
        for (var row = 0; row < rowCount; row++)
        {
            var bits = rows[row];
            var c = 0;
            while (bits != 0 && c < columns)
            {
                if ((bits & 1UL) == 0)
                {
                    var skip = BitOperations.TrailingZeroCount(bits);
                    bits >>= skip;
                    c += skip;
                    continue;
                }

                var ones = BitOperations.TrailingZeroCount(~bits);
                var end = Math.Min(columns, c + ones);
                var x = c * Tile;
                var y = row * Tile;
                runs[n++] = new Run(x, y, Math.Min(width, end * Tile) - x, Math.Min(height, y + Tile) - y);
                bits = ones >= 64 ? 0 : bits >> ones;
                c += ones;
            }
        }

        RunCount = n;
        return n;
    }

    /// <summary>A stretch of marked tiles in one row, in texture pixels (top down).</summary>
    public readonly record struct Run(int X, int Y, int Width, int Height);
}
