using Marlevo.Desktop.Gui;

namespace Marlevo.Desktop.Tests.Gui;

public class FontLocatorTests
{
    [Fact]
    public void A_font_in_the_app_resources_wins()
    {
        string dir = Directory.CreateTempSubdirectory("marlevo-fonts").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "HudFont.ttf"), [0]);
            var found = FontLocator.Find(dir);
            Assert.Equal(Path.Combine(dir, "HudFont.ttf"), found?.Regular);
            Assert.Null(found?.Bold);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_own_resources_a_system_font_is_found_when_the_machine_has_one()
    {
        var found = FontLocator.Find(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        bool machineHasDejaVu = Directory.Exists("/usr/share/fonts") &&
            Directory.EnumerateFiles("/usr/share/fonts", "DejaVuSans.ttf", SearchOption.AllDirectories).Any();
        if (!machineHasDejaVu) return;
        Assert.NotNull(found);
        Assert.True(File.Exists(found!.Value.Regular));
    }
}
