/*
 * Checks FontFileCheck.LooksValid from both sides: it must accept a well-formed font and refuse
 * broken data with a reason. MinimalFont builds a tiny synthetic font in memory, and Damaged
 * derives its cases from it, except one bare four-byte array, mostly by changing one field or
 * leaving out one table. An installed system font and seeded random buffers add input that the
 * builder did not shape.
 */
using System.Buffers.Binary;

namespace Coreguard.Desktop.Tests;

public class FontFileCheckTests
{
    // The smallest file with the structure the check reads: a table directory, a header with its
    // magic number, a character map with one subtable, and the other tables the loader needs.
    private static byte[] MinimalFont(Action<byte[]>? damage = null, string[]? tags = null)
    {
        tags ??= new[] { "cmap", "glyf", "head", "hhea", "hmtx", "maxp" };
        const int TableSize = 64;
        // The 12-byte header is followed by one 16-byte directory entry per table, then by the
        // 64-byte table bodies. With the six default tags the bodies start at 12 + 96 = 108 and
        // the file is 492 bytes long; Damaged relies on these positions.
        var dir = 12 + (tags.Length * 16);
        var data = new byte[dir + (tags.Length * TableSize)];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            // An entry holds the tag at 0, a checksum at 4 (left zero here), the table's offset at
            // 8 and its length at 12, all big-endian.
            var e = data.AsSpan(12 + (i * 16));
            for (var c = 0; c < 4; c++)
            {
                e[c] = (byte)tags[i][c];
            }

            var offset = dir + (i * TableSize);
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], TableSize);
            if (tags[i] == "head")
            {
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(offset + 12), 0x5F0F3CF5);
            }

            if (tags[i] == "cmap")
            {
                // One encoding record, whose subtable offset of 12 counts from the start of cmap:
                // 4 bytes of header plus the 8-byte record.
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(offset + 2), 1);
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(offset + 8), 12);
            }
        }

        // Damage comes last, so that it overwrites finished values and nothing written above can
        // repair it.
        damage?.Invoke(data);
        return data;
    }

    [Fact]
    public void A_well_formed_font_passes()
    {
        Assert.True(FontFileCheck.LooksValid(MinimalFont(), out var reason), reason);
    }

    [Fact]
    public void The_systems_DejaVu_passes_where_it_is_installed()
    {
        const string Path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(Path))
        {
            return; // only Linux machines with the font have it; the synthetic font covers the rest
        }

        Assert.True(FontFileCheck.LooksValid(File.ReadAllBytes(Path), out var reason), reason);
        // The first 30000 bytes keep the directory intact, so the cut must be noticed from tables
        // that reach past the end.
        Assert.False(FontFileCheck.LooksValid(File.ReadAllBytes(Path).AsSpan(0, 30000), out _));
    }

    /// <summary>
    /// Offsets here assume the default six tables: cmap at 108, glyf at 172, head at 236, so head's
    /// magic is at 248. Setting byte 5, the low half of the table count, to 200 claims a directory
    /// of 12 + 3200 bytes in a 492-byte file. Reordering the default tags or resizing tables moves
    /// these targets.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "too short", new byte[] { 0, 1, 0, 0 } },
        { "not a font", MinimalFont(d => d[0] = 0x50) },
        { "PNG bytes", MinimalFont(d => { d[0] = 0x89; d[1] = (byte)'P'; d[2] = (byte)'N'; d[3] = (byte)'G'; }) },
        { "truncated", MinimalFont()[..200] },
        { "no tables", MinimalFont(d => d[5] = 0) },
        { "directory past the end", MinimalFont(d => d[5] = 200) },
        { "table outside", MinimalFont(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12 + 8), 0xFFFFFF00)) },
        { "bad head magic", MinimalFont(d => d[12 + (6 * 16) + (2 * 64) + 12] = 0) },
        { "cmap subtable outside", MinimalFont(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12 + (6 * 16) + 8), 60000)) },
        { "no character map", MinimalFont(tags: new[] { "glyf", "head", "hhea", "hmtx", "maxp" }) },
        { "no outlines", MinimalFont(tags: new[] { "cmap", "head", "hhea", "hmtx", "maxp" }) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_kept_from_the_native_loader(string what, byte[] data)
    {
        Assert.False(FontFileCheck.LooksValid(data, out var reason), what);
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void Random_bytes_never_pass()
    {
        var rnd = new Coreguard.Engine.Randomness.SeededRandom(5);
        var data = new byte[4096];
        for (var n = 0; n < 200; n++)
        {
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = (byte)rnd.Range(0, 256);
            }

            Assert.False(FontFileCheck.LooksValid(data, out _));
        }
    }
}
