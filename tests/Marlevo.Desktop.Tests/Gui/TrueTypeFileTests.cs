/*
 * Builds small TrueType fonts in memory and checks which characters TrueTypeFile.TryParse finds in
 * them and why it refuses broken ones. Format4 and Format12 make the character subtables, MakeFont
 * wraps them in a cmap beside head and maxp, and Assemble lays the tables out behind a directory
 * with their checksums. Basic gives the sound font that the format 4 and damage tests start from.
 * The fonts are built afresh for each use, so the tests share no bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Marlevo.Desktop.Gui;

namespace Marlevo.Desktop.Tests.Gui;

/// <summary>The font reader on fonts made here byte by byte, so that every way of mapping a character to a
/// glyph and every kind of damage is pinned without depending on a font file.</summary>
public class TrueTypeFileTests
{
    /// <summary>A smallest sound font: head, maxp (<paramref name="glyphs"/> glyphs) and a cmap whose subtables
    /// are given, each as (platform, encoding, bytes); checksums right.</summary>
    internal static byte[] MakeFont(int glyphs, params (int platform, int encoding, byte[] table)[] subtables)
    {
        // Bytes 8 to 11, the adjustment for the whole file's checksum, stay zero; head's own
        // checksum is defined with them at zero, so the plain Sum serves for this table too.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 2048);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var cmap = new List<byte>();
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(subtables.Length));
        // Subtable offsets count from the start of cmap: 4 bytes of header and 8 for each record,
        // so a lone subtable begins at byte 12.
        int offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, table) in subtables)
        {
            cmap.AddRange(U16(platform));
            cmap.AddRange(U16(encoding));
            cmap.AddRange(U32((uint)offset));
            offset += table.Length;
        }
        foreach (var s in subtables) cmap.AddRange(s.table);
        return Assemble([("cmap", cmap.ToArray()), ("head", head), ("maxp", maxp)]);
    }

    /// <summary>
    /// Writes the tables in the order given; the format wants the directory sorted by tag, so the
    /// caller passes them sorted. Header and directory take a multiple of 4 bytes, so padding each
    /// body to 4 keeps the tables aligned.
    /// </summary>
    static byte[] Assemble((string tag, byte[] data)[] tables)
    {
        var file = new List<byte>();
        file.AddRange(U32(0x00010000));
        file.AddRange(U16(tables.Length));
        file.AddRange(new byte[6]);
        int offset = 12 + 16 * tables.Length;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            file.AddRange(U32(Sum(data)));
            file.AddRange(U32((uint)(offset + body.Count)));
            // The length leaves out the padding: maxp says 6 though it takes up 8 bytes.
            file.AddRange(U32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// Adds the table up as big-endian 32-bit words modulo 2^32, with zeros past the end, so
    /// padding does not change the result. A maxp for 200 glyphs gives 0x00005000 + 0x00C80000 =
    /// 0x00C85000.
    /// </summary>
    static uint Sum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint w = 0;
            for (int k = 0; k < 4; k++) w = (w << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum = unchecked(sum + w);
        }
        return sum;
    }

    /// <summary>
    /// Big-endian, as the font format is; U16 keeps only the low 16 bits and drops the rest without
    /// an error.
    /// </summary>
    static byte[] U16(int v) => [(byte)(v >> 8), (byte)v];
    static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>Format 4 with the given segments (start, end, delta, glyph array or null); the closing 0xFFFF
    /// segment is added.</summary>
    internal static byte[] Format4(params (int start, int end, int delta, int[]? glyphs)[] segments)
    {
        // The closing segment's delta of 1 wraps 0xFFFF round to glyph 0, which means no glyph.
        // Nothing is sorted here, so callers give segments in ascending order.
        var all = segments.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = all.Length;
        var t = new List<byte>();
        t.AddRange(U16(4));
        t.AddRange(U16(0)); // length, written below
        t.AddRange(U16(0));
        t.AddRange(U16(2 * n));
        t.AddRange(new byte[6]);
        foreach (var s in all) t.AddRange(U16(s.end));
        t.AddRange(U16(0));
        foreach (var s in all) t.AddRange(U16(s.start));
        // A glyph is character plus delta modulo 65536: 'A' to glyph 1 needs -64, stored as
        // 0xFFC0, and 0x41 + 0xFFC0 = 0x10001 leaves 1.
        foreach (var s in all) t.AddRange(U16(s.delta & 0xFFFF));
        // Range offsets point from their own slot into the glyph array that follows them.
        int arrayAt = 0;
        var array = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (all[i].glyphs is { } g)
            {
                // From slot i to the array there are n - i slots of 2 bytes, then the entries of
                // earlier segments. In Basic the second of four segments gets 2 * 3 + 0 = 6. A
                // zero offset means that delta alone gives the glyph.
                t.AddRange(U16(2 * (n - i) + 2 * arrayAt));
                array.AddRange(g);
                arrayAt += g.Length;
            }
            else t.AddRange(U16(0));
        }
        foreach (int g in array) t.AddRange(U16(g));
        var bytes = t.ToArray();
        // The length covers the glyph array too, so it is known only now.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Each group maps a run to consecutive glyphs from its first one: (0x61, 0x63, 5) gives 'b'
    /// glyph 6. The length counts the 16 bytes of header and 12 for each group.
    /// </summary>
    internal static byte[] Format12(params (uint start, uint end, uint glyph)[] groups)
    {
        var t = new List<byte>();
        t.AddRange(U16(12));
        t.AddRange(U16(0));
        t.AddRange(U32((uint)(16 + 12 * groups.Length)));
        t.AddRange(U32(0));
        t.AddRange(U32((uint)groups.Length));
        foreach (var (s, e, g) in groups)
        {
            t.AddRange(U32(s));
            t.AddRange(U32(e));
            t.AddRange(U32(g));
        }
        return t.ToArray();
    }

    // 'A'..'Z' straight (delta), 'а'..'я' through the glyph array with one hole (б has glyph 0), and a
    // segment whose sum wraps round 16 bits.
    static byte[] Basic() => MakeFont(200,
        (3, 1, Format4(
            (0x41, 0x5A, 1 - 0x41, null),
            (0x430, 0x44F, 0, Enumerable.Range(0, 32).Select(i => i == 1 ? 0 : 100 + i).ToArray()),
            (0xF000, 0xF001, 0x1000 + 150, null))));

    [Theory]
    [InlineData(0x41, true)]   // A: glyph 1
    [InlineData(0x5A, true)]   // Z
    [InlineData(0x40, false)]  // @: before the first segment
    [InlineData(0x5B, false)]  // [: between segments
    [InlineData(0x430, true)]  // а: from the array
    [InlineData(0x431, false)] // б: the array says glyph 0
    [InlineData(0x44F, true)]  // я
    [InlineData(0xF000, true)] // wraps to glyph 150
    [InlineData(0xFFFF, false)]
    [InlineData(0x1F600, false)]
    public void Format_4_maps_straight_runs_and_the_glyph_array(int codepoint, bool has)
    {
        var f = TrueTypeFile.TryParse(Basic(), out var problem);
        Assert.Null(problem);
        Assert.Equal(200, f!.GlyphCount);
        Assert.Equal(has, f.HasGlyph(codepoint));
    }

    [Fact]
    public void The_full_repertoire_table_wins_over_the_basic_plane_and_glyphs_past_the_last_do_not_count()
    {
        var bytes = MakeFont(50,
            (3, 1, Format4((0x41, 0x42, 1 - 0x41, null))),
            (3, 10, Format12((0x61, 0x63, 5), (0x1F600, 0x1F601, 10), (0x2000, 0x2001, 49))));
        var f = TrueTypeFile.TryParse(bytes, out var problem)!;
        Assert.Null(problem);
        Assert.False(f.HasGlyph('A')); // only in the basic table, which is passed over
        Assert.True(f.HasGlyph('b'));
        Assert.True(f.HasGlyph(0x1F601));
        Assert.False(f.HasGlyph(0x2000)); // 49 and 50: the run reaches past the 50 glyphs
    }

    /// <summary>
    /// Each entry damages the 248 bytes of Basic. Half of them still holds the whole 60-byte
    /// directory, and the last 4 are 2 of padding and 2 of maxp, so data is really lost. Both flips
    /// hit bytes left zero, outside the character mapping and head's magic number, so it is the
    /// checksum that gives them away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "is not a font" },
        { "one byte", _ => [0], "is not a font" },
        { "text", _ => Encoding.ASCII.GetBytes("<html>not found</html>"), "is not a TrueType" },
        { "cut in half", b => b[..(b.Length / 2)], "cut short" },
        { "the last table's end gone", b => b[..^4], "cut short" },
        { "a flipped byte in the map", b => Flip(b, "cmap", 20), "table 'cmap' fails its checksum" },
        { "a flipped byte in head", b => Flip(b, "head", 30), "table 'head' fails its checksum" },
        { "no tables", b => { var c = (byte[])b.Clone(); c[4] = 0; c[5] = 0; return c; }, "broken table directory" },
    };

    /// <summary>
    /// Finds the table through the directory, whose records hold the offset at byte 8, and changes
    /// one byte of a copy; the stored checksum stays as it was. An unknown tag gives an unchanged
    /// copy.
    /// </summary>
    static byte[] Flip(byte[] font, string tag, int at)
    {
        var c = (byte[])font.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(c.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(c, 12 + 16 * i, 4) == tag)
                c[BinaryPrimitives.ReadInt32BigEndian(c.AsSpan(12 + 16 * i + 8)) + at] ^= 0x5A;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Basic());
        Assert.Null(TrueTypeFile.TryParse(bytes, out var problem));
        Assert.True(problem != null && problem.Contains(reason, StringComparison.Ordinal), $"{what}: \"{problem}\"");
    }

    [Fact]
    public void A_font_without_a_unicode_map_is_refused()
    {
        // The subtable itself is well formed; only its platform 1, encoding 0 (Macintosh Roman)
        // keeps it from counting as Unicode.
        var bytes = MakeFont(10, (1, 0, Format4((0x41, 0x42, 1 - 0x41, null))));
        Assert.Null(TrueTypeFile.TryParse(bytes, out var problem));
        Assert.Equal("has no Unicode character map", problem);
    }
}
