using System.Diagnostics;

namespace Marlevo.Desktop.Gui;

/// <summary>Finds the TrueType files for the overlay font. The game ships its own, DejaVu Sans, in "Fonts" next
/// to the program (with its licence), so both languages show on a machine without fonts. Only when that file is
/// missing or damaged (checked from its bytes: table directory, checksums, and glyphs for both alphabets) is a
/// system font used: one with Latin and Cyrillic glyphs found through fontconfig, else DejaVu Sans in the usual
/// system folders.</summary>
public static class FontLocator
{
    /// <param name="Shipped">True when the font is the game's own.</param>
    public readonly record struct Found(string Regular, string? Bold, bool Shipped = false);

    public const string FolderName = "Fonts", RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Where the shipped font is: "Fonts" next to the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    static readonly string[] SystemFolders = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts"];

    /// <summary>Both alphabets and the digits: a font without any of these cannot set the game's texts.</summary>
    static readonly int[] Essential = BuildEssential();

    static int[] BuildEssential()
    {
        var list = new List<int>();
        for (int c = '0'; c <= '9'; c++) list.Add(c);
        for (int c = 'A'; c <= 'Z'; c++) list.Add(c);
        for (int c = 'a'; c <= 'z'; c++) list.Add(c);
        for (int c = 0x410; c <= 0x44F; c++) list.Add(c); // А..я
        list.AddRange([0x401, 0x451]); // Ё ё
        return [.. list];
    }

    /// <param name="fontFolder">Where the game's own font is looked for; null: <see cref="ShippedFolder"/>.</param>
    public static Found? Find(string? fontFolder = null) => Find(fontFolder, out _);

    /// <param name="fontFolder">Where the game's own font is looked for; null: <see cref="ShippedFolder"/>.</param>
    /// <param name="passedOver">Why the shipped font was not used ("the shipped font … is missing"), or null.</param>
    public static Found? Find(string? fontFolder, out string? passedOver)
    {
        fontFolder ??= ShippedFolder;
        string own = Path.Combine(fontFolder, RegularFile);
        string? problem = Check(own);
        if (problem == null)
        {
            passedOver = null;
            string ownBold = Path.Combine(fontFolder, BoldFile);
            return new Found(own, Check(ownBold) == null ? ownBold : null, Shipped: true);
        }
        passedOver = $"the shipped font {own} {problem}";
        return FindSystemFont();
    }

    /// <summary>Null when the file at <paramref name="path"/> is a sound font with glyphs for both alphabets;
    /// else what is wrong with it ("is missing", "is damaged: …", "has no glyph for …").</summary>
    public static string? Check(string path)
    {
        var font = TrueTypeFile.TryRead(path, out var problem);
        if (font == null) return problem;
        foreach (int c in Essential)
            if (!font.HasGlyph(c)) return $"has no glyph for '{char.ConvertFromUtf32(c)}' (U+{c:X4})";
        return null;
    }

    static Found? FindSystemFont()
    {
        // fontconfig picks the best font that covers Russian; the family is only a preference.
        string? regular = FontConfigMatch("DejaVu Sans:lang=ru");
        if (regular != null && Check(regular) == null)
        {
            string? bold = FontConfigMatch("DejaVu Sans:bold:lang=ru");
            return new Found(regular, bold != null && bold != regular && Check(bold) == null ? bold : null);
        }

        foreach (var folder in SystemFolders)
        {
            string? r = Search(folder, RegularFile);
            if (r != null && Check(r) == null)
                return new Found(r, Search(folder, BoldFile) is { } b && Check(b) == null ? b : null);
        }
        return null;
    }

    static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go straight to the program, never through a shell.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            bool font = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return p.ExitCode == 0 && font && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    static string? Search(string folder, string fileName)
    {
        if (!Directory.Exists(folder)) return null;
        try
        {
            return Directory.EnumerateFiles(folder, fileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                .FirstOrDefault();
        }
        catch (IOException) { return null; }
    }
}
