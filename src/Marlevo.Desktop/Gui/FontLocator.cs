using System.Diagnostics;

namespace Marlevo.Desktop.Gui;

/// <summary>Finds the TrueType files for the overlay font: a font shipped in the app's resources
/// ("Resources/HudFont.ttf", with an optional "Resources/HudFont-Bold.ttf"), else a system font with
/// Latin and Cyrillic glyphs found through fontconfig, else DejaVu Sans in the usual system folders.</summary>
public static class FontLocator
{
    public readonly record struct Found(string Regular, string? Bold);

    static readonly string[] SystemFolders = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts"];

    public static Found? Find(string? resourceFolder = null)
    {
        resourceFolder ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        string own = Path.Combine(resourceFolder, "HudFont.ttf");
        if (File.Exists(own))
        {
            string ownBold = Path.Combine(resourceFolder, "HudFont-Bold.ttf");
            return new Found(own, File.Exists(ownBold) ? ownBold : null);
        }

        // fontconfig picks the best font that covers Russian; the family is only a preference.
        string? regular = FontConfigMatch("DejaVu Sans:lang=ru");
        if (regular != null) return new Found(regular, FontConfigMatch("DejaVu Sans:bold:lang=ru") is { } b && b != regular ? b : null);

        foreach (var folder in SystemFolders)
        {
            string? r = Search(folder, "DejaVuSans.ttf");
            if (r != null) return new Found(r, Search(folder, "DejaVuSans-Bold.ttf"));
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
