using System.Buffers.Binary;

namespace Marlevo.Desktop.Gui;

/// <summary>What a TrueType (or OpenType) file says about itself, read straight from its bytes: whether its
/// table directory and checksums hold, and which characters its character map gives a glyph. Enough to tell
/// a sound font from a damaged one and to know what it can draw, without asking the renderer.</summary>
public sealed class TrueTypeFile
{
    readonly (uint start, uint end, uint glyph)[] ranges;

    TrueTypeFile((uint start, uint end, uint glyph)[] ranges, int glyphCount)
    {
        this.ranges = ranges;
        GlyphCount = glyphCount;
    }

    /// <summary>Glyphs in the font (from its "maxp" table).</summary>
    public int GlyphCount { get; }

    /// <summary>True when the character map gives <paramref name="codepoint"/> a real glyph (not glyph 0, the
    /// "missing" box).</summary>
    public bool HasGlyph(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = ranges[mid];
            if (c < r.start) hi = mid - 1;
            else if (c > r.end) lo = mid + 1;
            else return r.glyph + (c - r.start) != 0;
        }
        return false;
    }

    /// <summary>Reads the font at <paramref name="path"/>; null and the reason when it is missing, unreadable
    /// or damaged (a bad directory, a table out of the file, a wrong checksum, no usable character map).</summary>
    public static TrueTypeFile? TryRead(string path, out string? problem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = File.Exists(path) ? $"cannot be read: {e.Message}" : "is missing";
            return null;
        }
        return TryParse(bytes, out problem);
    }

    /// <summary>As <see cref="TryRead"/>, from the file's bytes.</summary>
    public static TrueTypeFile? TryParse(ReadOnlySpan<byte> font, out string? problem)
    {
        try
        {
            var f = Parse(font);
            problem = null;
            return f;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    static TrueTypeFile Parse(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException($"is not a font ({font.Length} bytes)");
        uint version = U32(font, 0);
        // 1.0 (TrueType outlines), "true" (old Apple TrueType) or "OTTO" (CFF outlines).
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException($"is not a TrueType or OpenType font (starts 0x{version:X8})");
        int tables = U16(font, 4);
        if (tables == 0 || 12 + 16 * tables > font.Length) throw new InvalidDataException("has a broken table directory");

        int cmap = -1, cmapLength = 0, maxp = -1;
        bool head = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(font, rec);
            uint sum = U32(font, rec + 4);
            long offset = U32(font, rec + 8), length = U32(font, rec + 12);
            string name = TagName(tag);
            if (offset + length > font.Length) throw new InvalidDataException($"is cut short: table '{name}' reaches past its end");
            var table = font.Slice((int)offset, (int)length);
            // The head table's own sum is taken with its adjustment field (bytes 8..11) as zero.
            uint actual = Checksum(table, tag == Tag("head") ? 8 : -1);
            if (actual != sum) throw new InvalidDataException($"is damaged: table '{name}' fails its checksum");
            if (tag == Tag("cmap")) (cmap, cmapLength) = ((int)offset, (int)length);
            else if (tag == Tag("maxp")) maxp = (int)offset;
            else if (tag == Tag("head"))
            {
                if (length < 54 || U32(table, 12) != 0x5F0F3CF5) throw new InvalidDataException("has a broken 'head' table");
                head = true;
            }
        }
        if (!head) throw new InvalidDataException("has no 'head' table");
        if (maxp < 0 || maxp + 6 > font.Length) throw new InvalidDataException("has no 'maxp' table");
        if (cmap < 0) throw new InvalidDataException("has no character map ('cmap')");
        int glyphs = U16(font, maxp + 4);
        return new TrueTypeFile(ReadCmap(font.Slice(cmap, cmapLength), glyphs), glyphs);
    }

    // The best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).
    static (uint, uint, uint)[] ReadCmap(ReadOnlySpan<byte> cmap, int glyphs)
    {
        if (cmap.Length < 4) throw new InvalidDataException("has a broken character map");
        int count = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            if (rec + 8 > cmap.Length) throw new InvalidDataException("has a broken character map");
            int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
            int offset = (int)Math.Min(U32(cmap, rec + 4), int.MaxValue);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > cmap.Length) continue;
            int format = U16(cmap, offset);
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0) throw new InvalidDataException("has no Unicode character map");
        var ranges = bestRank == 2 ? Format12(cmap[best..]) : Format4(cmap[best..]);
        // A map that points past the last glyph is as good as none for those characters.
        ranges.RemoveAll(r => r.glyph + (r.end - r.start) >= (uint)glyphs);
        ranges.Sort((a, b) => a.start.CompareTo(b.start));
        return [.. ranges];
    }

    static List<(uint start, uint end, uint glyph)> Format12(ReadOnlySpan<byte> t)
    {
        if (t.Length < 16) throw new InvalidDataException("has a broken character map");
        long groups = U32(t, 12);
        if (16 + 12 * groups > t.Length) throw new InvalidDataException("has a broken character map");
        var list = new List<(uint, uint, uint)>((int)groups);
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + 12 * g;
            uint start = U32(t, at), end = U32(t, at + 4), glyph = U32(t, at + 8);
            if (end >= start) list.Add((start, end, glyph));
        }
        return list;
    }

    // Segments map straight (glyph = code + delta) or through the glyph array; the latter are split into
    // one-character ranges so that every range is a straight run.
    static List<(uint start, uint end, uint glyph)> Format4(ReadOnlySpan<byte> t)
    {
        if (t.Length < 14) throw new InvalidDataException("has a broken character map");
        int segs = U16(t, 6) / 2;
        int ends = 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, rangeOffsets = deltas + 2 * segs;
        if (rangeOffsets + 2 * segs > t.Length) throw new InvalidDataException("has a broken character map");
        var list = new List<(uint, uint, uint)>();
        for (int s = 0; s < segs; s++)
        {
            int end = U16(t, ends + 2 * s), start = U16(t, starts + 2 * s);
            int delta = (short)U16(t, deltas + 2 * s), ro = U16(t, rangeOffsets + 2 * s);
            if (start > end || start == 0xFFFF) continue;
            if (ro == 0)
            {
                // The sum wraps at 16 bits, so a run may wrap round; split it there.
                for (int c = start; c <= end;)
                {
                    int glyph = (c + delta) & 0xFFFF;
                    int runEnd = Math.Min(end, c + (0xFFFF - glyph));
                    list.Add(((uint)c, (uint)runEnd, (uint)glyph));
                    c = runEnd + 1;
                }
                continue;
            }
            for (int c = start; c <= end; c++)
            {
                int at = rangeOffsets + 2 * s + ro + 2 * (c - start);
                if (at + 2 > t.Length) throw new InvalidDataException("has a broken character map");
                int glyph = U16(t, at);
                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                list.Add(((uint)c, (uint)c, (uint)glyph));
            }
        }
        return list;
    }

    static uint Checksum(ReadOnlySpan<byte> table, int skipAt)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < table.Length ? table[i + k] : 0u);
            if (i == skipAt) word = 0;
            sum = unchecked(sum + word);
        }
        return sum;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagName(uint tag)
    {
        Span<char> c = [(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)];
        for (int i = 0; i < 4; i++) if (c[i] < ' ' || c[i] > '~') c[i] = '?';
        return new string(c);
    }

    static int U16(ReadOnlySpan<byte> b, int at) =>
        at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : throw new InvalidDataException("is cut short");

    static uint U32(ReadOnlySpan<byte> b, int at) =>
        at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : throw new InvalidDataException("is cut short");
}
