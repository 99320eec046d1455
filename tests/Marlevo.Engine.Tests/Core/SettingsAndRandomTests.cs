/*
 * Tests settings saved to real files, and the ranges, repeatability and smoothness of the random
 * and noise sources. The settings tests read back through a second SavedSettings on the same path,
 * so they check what reached the file, not what is held in memory. xUnit creates a new instance
 * for each test and disposes it afterwards, which gives every settings test its own directory.
 */
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

public class SavedSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-prefs-").FullName;
    string File1 => Path.Combine(dir, "settings.json");
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_restart()
    {
        var log = new LogBook();
        var p = new SavedSettings(File1, log);
        p.SetInt("Marlevo.Coins", 42);
        p.SetFloat("Marlevo.Health", 72.5f);
        p.SetString("Marlevo.TopPlayers", "{\"entries\":[]}");
        p.Save();
        var q = new SavedSettings(File1, log);
        Assert.Equal(42, q.GetInt("Marlevo.Coins"));
        Assert.Equal(72.5f, q.GetFloat("Marlevo.Health"));
        Assert.Equal("{\"entries\":[]}", q.GetString("Marlevo.TopPlayers"));
        Assert.Equal(7, q.GetInt("missing", 7));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_defaults_are_used()
    {
        File.WriteAllText(File1, "{ not json");
        var log = new LogBook();
        var p = new SavedSettings(File1, log);
        Assert.False(p.HasKey("Marlevo.Coins"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
        // The unreadable content must still be found under another name, so nothing of the user's
        // is lost when defaults take over.
        Assert.Contains(Directory.GetFiles(dir), f => f != File1 && File.ReadAllText(f) == "{ not json");
        p.SetInt("Marlevo.Coins", 1);
        p.Save();
        Assert.Equal(1, new SavedSettings(File1, log).GetInt("Marlevo.Coins"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole()
    {
        var log = new LogBook();
        var p = new SavedSettings(File1, log);
        p.SetInt("Marlevo.Coins", 5);
        p.Save();
        p.SetInt("Marlevo.Coins", 6);
        // The hook throws during the second save, after 5 has been committed by the first. Save
        // must log this without letting the exception out.
        p.beforeCommit = _ => throw new IOException("disk full");
        p.Save();
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(5, new SavedSettings(File1, new LogBook()).GetInt("Marlevo.Coins"));
    }
}

public class SharedRandomTests
{
    [Fact]
    public void Ranges_and_state_restore()
    {
        var r = new SharedRandom(3);
        for (int i = 0; i < 200_000; i++)
        {
            // The whole-number range leaves out its upper bound, giving 0, 1 or 2, while the
            // checks on fractional values accept both ends.
            int n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
            var c = r.InsideUnitCircle;
            Assert.True(c.LengthSquared() <= 1f);
        }
        var s = r.State;
        var a = (r.Value, r.Range(-5f, 5f), r.Range(10, 20));
        // Reseeding and drawing once disturb the generator, so the three draws can repeat only if
        // setting State really restores it.
        r.InitState(99);
        r.Value.ToString();
        r.State = s;
        Assert.Equal(a, (r.Value, r.Range(-5f, 5f), r.Range(10, 20)));
        // An empty range returns its lower bound.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void Noise_stays_in_unit_range_and_is_smooth()
    {
        float prev = Noise.Perlin(0.3f, 0.7f);
        for (int i = 0; i < 10_000; i++)
        {
            // Walks from 0.3 to about 10.3, crossing whole-number coordinates where a seam between
            // noise cells would show as a jump.
            float x = 0.3f + i * 0.001f;
            float v = Noise.Perlin(x, 0.7f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.01f);
            prev = v;
        }
        Assert.Equal(0.5f, Noise.Perlin(3f, 4f), 5);
    }
}
