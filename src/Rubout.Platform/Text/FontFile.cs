using System.Buffers.Binary;

namespace Rubout.Platform.Text;

/// <summary>
/// The horizontal metrics of a TrueType or OpenType (CFF) font file, read from its own tables:
/// the character map ("cmap", formats 4 and 12), the advances ("hmtx", "hhea") and the em size
/// ("head"). Enough to measure text exactly as the desktop's font rasterizer places it;
/// outlines are never read.
/// </summary>
public sealed class FontFile
{
    private readonly Dictionary<int, int> _glyphs;
    private readonly ushort[] _advances;

    private FontFile(string name, int unitsPerEm, int ascender, int descender, int lineGap, (int Ascender, int Descender) typo, Dictionary<int, int> glyphs, ushort[] advances)
    {
        Name = name;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        TypoAscender = typo.Ascender;
        TypoDescender = typo.Descender;
        _glyphs = glyphs;
        _advances = advances;
    }

    /// <summary>The file name (without folder), as draw commands name fonts.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>From the horizontal header; the descender is negative.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>
    /// How far the glyphs really reach above and below the baseline, from the "OS/2" table (the
    /// horizontal header's values when the font has none). The header may leave extra room (the
    /// CJK fonts' does above their ideographs); these do not. The descender is negative.
    /// </summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }

    /// <summary>Every code point the font maps to a glyph.</summary>
    public IReadOnlyCollection<int> CodePoints => _glyphs.Keys;

    public bool Has(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>The glyph's advance in font units; 0 for a code point the font lacks.</summary>
    public int AdvanceUnits(int codePoint)
    {
        if (!_glyphs.TryGetValue(codePoint, out var glyph) || _advances.Length == 0) return 0;
        return _advances[System.Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>
    /// Font units → pixels at a pixel size, the way the desktop's rasterizer scales a font
    /// loaded at that size: the size spans ascender to descender (not the em).
    /// </summary>
    public float ScaleForPixelHeight(float pixelSize) => pixelSize / (float)(Ascender - Descender);

    public static FontFile Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileName(path));

    public static FontFile Parse(byte[] data, string name)
    {
        var d = data.AsSpan();
        if (d.Length < 12) throw new InvalidDataException($"{name}: not a font file");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"{name}: not a TrueType or OpenType font (collections must be split first)");
        var tables = new Dictionary<string, (int Offset, int Length)>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(12 + 16 * i, 16);
            var t = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[t] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        ReadOnlySpan<byte> Table(string t) =>
            tables.TryGetValue(t, out var r) ? data.AsSpan(r.Offset, r.Length) : throw new InvalidDataException($"{name}: no '{t}' table");

        var head = Table("head");
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var hhea = Table("hhea");
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var hmtx = Table("hmtx");
        var advances = new ushort[longMetrics];
        for (int i = 0; i < longMetrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);

        var typo = (ascender, descender);
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 72)
        {
            var t = data.AsSpan(os2.Offset, os2.Length);
            typo = (BinaryPrimitives.ReadInt16BigEndian(t[68..]), BinaryPrimitives.ReadInt16BigEndian(t[70..]));
        }

        var glyphs = ReadCmap(Table("cmap"), name);
        return new FontFile(name, unitsPerEm, ascender, descender, lineGap, typo, glyphs, advances);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap, string name)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Prefer the full Unicode map, then the basic one.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode character map");
        var sub = cmap[best..];
        var map = new Dictionary<int, int>();
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = sub.Slice(16 + 12 * g, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                for (int c = start; c <= end; c++)
                    if (glyph + (c - start) != 0) map[c] = glyph + (c - start);
            }
            return map;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        int segs = segX2 / 2;
        var ends = sub[14..];
        var starts = sub[(16 + segX2)..];
        var deltas = sub[(16 + 2 * segX2)..];
        int rangeOffsetsAt = 16 + 3 * segX2;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsetsAt + 2 * s)..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsetsAt + 2 * s + ro + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }
}
