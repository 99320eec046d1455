using System.Reflection;
using Marlevo.Desktop.Gui;
using Marlevo.Engine;

namespace Marlevo.Desktop.Tests.Gui;

/// <summary>The game's own font: it is next to the program with its licence, it is the one used, and its character
/// map has a glyph for every character of every text table in both languages, as has the set of glyphs the
/// renderer rasterises.</summary>
public class ShippedFontTests
{
    static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, FontLocator.FolderName, file);

    /// <summary>Every table of texts the game has: each static (English, Russian) dictionary in the game's assembly.</summary>
    static List<(string name, IReadOnlyDictionary<string, (string En, string Ru)> table)> TextTables()
    {
        var found = new List<(string, IReadOnlyDictionary<string, (string, string)>)>();
        foreach (var type in typeof(Loc).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;   // an open generic's statics have no value to read
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (typeof(IReadOnlyDictionary<string, (string, string)>).IsAssignableFrom(field.FieldType) && field.GetValue(null) is IReadOnlyDictionary<string, (string, string)> table)
                    found.Add(($"{type.Name}.{field.Name}", table));
        }
        return found;
    }

    [Fact]
    public void The_font_ships_next_to_the_program_with_its_licence_and_is_the_one_found()
    {
        var found = FontLocator.Find(null, out var passedOver);
        Assert.Null(passedOver);
        Assert.NotNull(found);
        Assert.True(found!.Value.Shipped);
        Assert.Equal(Shipped(FontLocator.RegularFile), found.Value.Regular);
        Assert.Equal(Shipped(FontLocator.BoldFile), found.Value.Bold);
        string licence = File.ReadAllText(Shipped("LICENSE"));
        Assert.Contains("DejaVu", licence, StringComparison.Ordinal);
        Assert.Contains("Permission is hereby granted", licence, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_of_every_text_table()
    {
        var tables = TextTables();
        Assert.Contains(tables, t => t.name == "Loc.Strings");
        Assert.Contains(tables, t => t.name == "NoticeTexts.Strings");
        Assert.Contains(tables, t => t.name == "MenuTexts.Strings");
        Assert.Contains(tables, t => t.name == "FlightTexts.Strings");
        Assert.Contains(tables, t => t.name == "ReplayTexts.Strings");
        var chars = new SortedSet<int>();
        foreach (var (_, table) in tables)
            foreach (var (en, ru) in table.Values)
                foreach (var text in (ReadOnlySpan<string>)[en, ru])
                    foreach (var rune in text.EnumerateRunes())
                        if (rune.Value >= 0x20) chars.Add(rune.Value); // line breaks are layout, not glyphs
        Assert.Contains(chars, c => c is >= 0x410 and <= 0x44F); // the tables really hold Russian

        var rastered = GuiRenderer.Codepoints.ToHashSet();
        foreach (var file in (ReadOnlySpan<string>)[FontLocator.RegularFile, FontLocator.BoldFile])
        {
            var font = TrueTypeFile.TryRead(Shipped(file), out var problem);
            Assert.True(font != null, $"{file} {problem}");
            var missing = chars.Where(c => !font!.HasGlyph(c)).Select(c => $"'{char.ConvertFromUtf32(c)}' U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{file} has no glyph for {string.Join(", ", missing)}");
        }
        var notRastered = chars.Where(c => !rastered.Contains(c)).Select(c => $"'{char.ConvertFromUtf32(c)}' U+{c:X4}").ToList();
        Assert.True(notRastered.Count == 0, $"the renderer rasterises no glyph for {string.Join(", ", notRastered)}");
    }

    [Fact]
    public void The_shipped_font_has_what_the_renderer_rasterises_and_not_what_no_font_of_its_kind_has()
    {
        var font = TrueTypeFile.TryRead(Shipped(FontLocator.RegularFile), out _)!;
        var missing = GuiRenderer.Codepoints.Where(c => c != 0xA0 && c != 0xAD && !font.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"no glyph for {string.Join(", ", missing)}");
        // A reader that said yes to everything would pass the above: these DejaVu Sans lacks, between and
        // beside characters it has (beyond the basic plane as well).
        foreach (int c in (ReadOnlySpan<int>)[0x4E00, 0xAC00, 0xE000, 0x1F624, 0x1D537, 0x1D53A])
            Assert.False(font.HasGlyph(c), $"U+{c:X4}");
        foreach (int c in (ReadOnlySpan<int>)[0x1F600, 0x1F625, 0x1D538, 0x1D539, 0x10300])
            Assert.True(font.HasGlyph(c), $"U+{c:X4}");
        Assert.InRange(font.GlyphCount, 5000, 7000);
    }

    /// <summary>The shipped font damaged in place, copied into a folder of the test's own.</summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "missing", "is missing" },
        { "empty", "is not a font" },
        { "cut short", "cut short" },
        { "a byte changed", "fails its checksum" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_missing_or_damaged_shipped_font_gives_way_to_a_system_font_and_says_why(string damage, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("marlevo-fonts").FullName;
        try
        {
            string file = Path.Combine(dir, FontLocator.RegularFile);
            var bytes = File.ReadAllBytes(Shipped(FontLocator.RegularFile));
            switch (damage)
            {
                case "empty": File.WriteAllBytes(file, []); break;
                case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]); break;
                case "a byte changed": bytes[bytes.Length / 2] ^= 0x20; File.WriteAllBytes(file, bytes); break;
            }
            var rt = new Runtime();
            _ = new GuiRenderer(rt, dir);
            var font = rt.Resources.Load<Engine.Gui.Font>("HudFont");
            var warning = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("HudFont:", StringComparison.Ordinal));
            Assert.Contains($"the shipped font {file} ", warning.Message, StringComparison.Ordinal);
            Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
            // This machine has DejaVu Sans among its fonts, so the game still gets a font with both alphabets.
            bool systemFont = Directory.Exists("/usr/share/fonts") &&
                Directory.EnumerateFiles("/usr/share/fonts", FontLocator.RegularFile, SearchOption.AllDirectories).Any();
            if (systemFont)
            {
                Assert.NotNull(font);
                Assert.NotEqual(file, font!.Path);
                Assert.Null(FontLocator.Check(font.Path!));
                Assert.Contains("using the system font", warning.Message, StringComparison.Ordinal);
            }
            else Assert.Null(font);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_shipped_font_is_read_and_loaded_without_a_warning()
    {
        var rt = new Runtime();
        _ = new GuiRenderer(rt);
        var font = rt.Resources.Load<Engine.Gui.Font>("HudFont");
        Assert.Equal(Shipped(FontLocator.RegularFile), font?.Path);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Info && e.Message == $"HudFont: {Shipped(FontLocator.RegularFile)}");
    }
}
