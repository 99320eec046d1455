/*
 * Checks which font files FontLocator.Find picks, using a temporary folder filled with copies of
 * the shipped fonts or with one-byte files, and then the machine's own fonts. The steps of the
 * first test build on one another in the same folder, so their order matters.
 */
using Marlevo.Desktop.Gui;

namespace Marlevo.Desktop.Tests.Gui;

public class FontLocatorTests
{
    [Fact]
    public void A_sound_font_in_the_given_folder_wins_and_a_damaged_one_does_not()
    {
        string dir = Directory.CreateTempSubdirectory("marlevo-fonts").FullName;
        try
        {
            string regular = Path.Combine(dir, FontLocator.RegularFile), bold = Path.Combine(dir, FontLocator.BoldFile);
            File.Copy(Path.Combine(FontLocator.ShippedFolder, FontLocator.RegularFile), regular);
            var found = FontLocator.Find(dir);
            Assert.Equal((regular, (string?)null, true), (found?.Regular, found?.Bold, found?.Shipped ?? false));

            // A bold face that is no font is left out; the regular one still wins.
            File.WriteAllBytes(bold, [0]);
            Assert.Equal((regular, (string?)null), (FontLocator.Find(dir)?.Regular, FontLocator.Find(dir)?.Bold));
            // The one-byte file still lies at this path, so the copy must overwrite it.
            File.Copy(Path.Combine(FontLocator.ShippedFolder, FontLocator.BoldFile), bold, overwrite: true);
            Assert.Equal(bold, FontLocator.Find(dir)?.Bold);

            // One byte where the font should be: not used, whatever else is found.
            File.WriteAllBytes(regular, [0]);
            found = FontLocator.Find(dir, out var passedOver);
            // What is found instead depends on the machine, and may be nothing, so only the
            // damaged file and the Shipped flag are ruled out.
            Assert.NotEqual(regular, found?.Regular);
            Assert.False(found?.Shipped ?? false);
            Assert.Equal($"the shipped font {regular} is not a font (1 bytes)", passedOver);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_own_resources_a_system_font_is_found_when_the_machine_has_one()
    {
        var found = FontLocator.Find(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        bool machineHasDejaVu = Directory.Exists("/usr/share/fonts") &&
            Directory.EnumerateFiles("/usr/share/fonts", "DejaVuSans.ttf", SearchOption.AllDirectories).Any();
        // Without DejaVu under /usr/share/fonts the test passes with nothing checked, since no
        // font can be counted on.
        if (!machineHasDejaVu) return;
        Assert.NotNull(found);
        Assert.True(File.Exists(found!.Value.Regular));
    }
}
