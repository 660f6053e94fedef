/*
 * Finds the cmap table through the font's table directory, walks its Unicode subtables and gathers
 * each code point that maps to a glyph other than 0, the missing glyph. Numbers in the file are
 * big-endian, and U16 and U32 read them by byte offset. A read past the end of the data throws
 * instead of returning a partial result.
 */
using System.Buffers.Binary;

namespace Rubout.Tests.Localization;

/// <summary>
/// Reads the Unicode character map of a TrueType/OpenType font file (cmap subtables of format 4
/// and 12), enough to tell which code points the font can draw.
/// </summary>
internal static class CmapReader
{
    public static HashSet<int> CodePoints(string fontPath) => CodePoints(File.ReadAllBytes(fontPath));

    public static HashSet<int> CodePoints(ReadOnlySpan<byte> font)
    {
        var cmap = FindTable(font, "cmap");
        var result = new HashSet<int>();
        var count = U16(cmap, 2);
        // The result is the union of all Unicode subtables; a subtable in another format adds
        // nothing.
        for (var i = 0; i < count; i++)
        {
            var record = 4 + i * 8;
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            // The offset counts from the start of the cmap table, not of the file.
            var subtable = cmap[checked((int)U32(cmap, record + 4))..];
            switch (U16(subtable, 0))
            {
                case 4:
                    ReadFormat4(subtable, result);
                    break;
                case 12:
                    ReadFormat12(subtable, result);
                    break;
            }
        }
        return result;
    }

    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each and follow a 12-byte header.
            var record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font.Slice(record, 4)) == tag)
            {
                var offset = checked((int)U32(font, record + 8));
                var length = checked((int)U32(font, record + 12));
                return font.Slice(offset, length);
            }
        }
        throw new InvalidDataException($"font has no '{tag}' table");
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        var segments = U16(t, 6) / 2;
        var ends = 14;
        // The extra 2 skips a padding word after the end codes. With 2 segments the arrays start
        // at 14, 20, 24 and 28.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(t, ends + s * 2);
            var start = U16(t, starts + s * 2);
            var delta = U16(t, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(t, rangeOffsetAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, which lets delta act as a negative number: 65 +
                    // 65474 = 65539 gives glyph 3.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts in bytes from its own position in the table, hence
                    // rangeOffsetAt in the sum.
                    glyph = U16(t, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    // A stored 0 means no glyph and must stay 0; adding delta would make the
                    // character look drawable.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        var groups = U32(t, 12);
        for (var g = 0L; g < groups; g++)
        {
            var at = 16 + (int)g * 12;
            var start = U32(t, at);
            var end = U32(t, at + 4);
            var firstGlyph = U32(t, at + 8);
            for (var c = start; c <= end; c++)
            {
                if (firstGlyph + (c - start) != 0)
                {
                    result.Add((int)c);
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
