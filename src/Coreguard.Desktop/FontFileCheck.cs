using System.Buffers.Binary;

namespace Coreguard.Desktop;

/// <summary>
/// A look at a TrueType/OpenType file's structure before it reaches the native font loader, which
/// trusts its input and can crash the process on a damaged file. It checks the table directory,
/// that the tables the loader reads exist and lie inside the file, the header's magic number and
/// the character map's directory. It does not prove a font sound; it keeps random, truncated and
/// mislabelled files out.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    public static bool LooksValid(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 12)
        {
            reason = "the file is too short to be a font";
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            reason = "it is not a TrueType or OpenType font";
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || tables > 200 || 12 + (tables * 16) > data.Length)
        {
            reason = "its table directory is damaged";
            return false;
        }

        Span<int> offsets = stackalloc int[Required.Length];
        Span<int> lengths = stackalloc int[Required.Length];
        offsets.Fill(-1);
        var outlines = false;
        for (var i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + (i * 16), 16);
            var tag = entry[..4];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                reason = "a table lies outside the file (is it truncated?)";
                return false;
            }

            for (var r = 0; r < Required.Length; r++)
            {
                if (Is(tag, Required[r]))
                {
                    offsets[r] = (int)offset;
                    lengths[r] = (int)length;
                }
            }

            outlines |= Is(tag, "glyf") || Is(tag, "CFF ");
        }

        for (var r = 0; r < Required.Length; r++)
        {
            if (offsets[r] < 0)
            {
                reason = $"it has no '{Required[r]}' table";
                return false;
            }
        }

        if (!outlines)
        {
            reason = "it has no glyph outlines";
            return false;
        }

        var head = data.Slice(offsets[1], lengths[1]);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5)
        {
            reason = "its header is damaged";
            return false;
        }

        var cmap = data.Slice(offsets[0], lengths[0]);
        if (cmap.Length < 4)
        {
            reason = "its character map is damaged";
            return false;
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (subtables == 0 || 4 + (subtables * 8) > cmap.Length)
        {
            reason = "its character map is damaged";
            return false;
        }

        for (var i = 0; i < subtables; i++)
        {
            var sub = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (i * 8) + 4)..]);
            if (sub + 4 > (uint)cmap.Length)
            {
                reason = "its character map is damaged";
                return false;
            }
        }

        return true;
    }

    private static bool Is(ReadOnlySpan<byte> tag, string name) =>
        tag[0] == name[0] && tag[1] == name[1] && tag[2] == name[2] && tag[3] == name[3];
}
