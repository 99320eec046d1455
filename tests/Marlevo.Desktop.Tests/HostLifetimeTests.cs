using System.Text.Json.Nodes;
using Marlevo.Desktop;
using Marlevo.Engine;

namespace Marlevo.Desktop.Tests;

public sealed class HostLifetimeTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("marlevo-lifetime-").FullName;
    double now = 100;   // the manual real-time clock, seconds

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> with the quit asked for from the first one on;
    /// returns the real time from the request to the end of the last frame.</summary>
    double RunUntilStopped(HostLifetime life, double frameSeconds)
    {
        double askedAt = now;
        for (int frame = 0; frame < 10_000; frame++)
        {
            Assert.False(life.StopBeforeFrame(windowShouldClose: false));
            if (life.StopAfterFrame(quitRequested: true)) return now - askedAt;
            now += frameSeconds;
        }
        throw new InvalidOperationException("the loop never stopped");
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 144.0)]
    [InlineData(1 / 12.0)]   // a struggling software renderer
    [InlineData(0.7)]        // a hitch longer than the rest of the wait
    public void After_the_game_quits_the_goodbye_card_stays_up_for_a_second_and_a_half(double frameSeconds)
    {
        var life = new HostLifetime(() => now);
        for (int i = 0; i < 30; i++) { Assert.False(life.StopAfterFrame(false)); now += frameSeconds; }

        double shown = RunUntilStopped(life, frameSeconds);
        Assert.InRange(shown, HostLifetime.GoodbyeSeconds, HostLifetime.GoodbyeSeconds + frameSeconds + 1e-9);
        Assert.Equal("the game quit", life.Reason);
        // Once stopped it stays stopped.
        Assert.True(life.StopBeforeFrame(false));
    }

    [Fact]
    public void Closing_the_window_during_the_goodbye_stops_before_the_next_frame()
    {
        var life = new HostLifetime(() => now);
        Assert.False(life.StopAfterFrame(true));
        now += 0.4;
        Assert.True(life.StopBeforeFrame(windowShouldClose: true));
        Assert.Equal("the window was closed", life.Reason);
    }

    [Fact]
    public void A_close_asked_from_another_thread_stops_the_next_frame_and_the_first_reason_is_kept()
    {
        var life = new HostLifetime(() => now);
        Assert.False(life.StopBeforeFrame(false));
        var t = new Thread(() => life.RequestClose("the process got SIGTERM"));
        t.Start();
        t.Join();
        life.RequestClose("the process got SIGINT");
        Assert.True(life.StopBeforeFrame(windowShouldClose: false));
        Assert.Equal("the process got SIGTERM", life.Reason);
    }

    sealed class Sound(Action onDispose) : IDisposable
    {
        public int disposed;
        public void Dispose() { disposed++; onDispose(); }
    }

    [Fact]
    public void Closing_flushes_the_settings_to_disk_before_the_sound_stops_and_only_once()
    {
        string path = Path.Combine(temp, "data", "settings.json");
        var runtime = new Runtime(path);
        // A purchase that reached the store but whose flush has not happened yet.
        runtime.Prefs.SetInt("Marlevo.Coins", 4321);
        bool savedBeforeSoundStopped = false;
        var sound = new Sound(() => savedBeforeSoundStopped = File.Exists(path));
        var life = new HostLifetime(() => now);

        life.Close(runtime, sound);
        life.Close(runtime, sound);

        Assert.True(savedBeforeSoundStopped);
        Assert.Equal(1, sound.disposed);
        Assert.Equal(1, runtime.Prefs.FlushCount);
        Assert.True(life.Closed);
        var saved = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(4321, saved["ints"]!["Marlevo.Coins"]!.GetValue<int>());
        Assert.Equal(4321, new Runtime(path).Prefs.GetInt("Marlevo.Coins"));
    }

    [Fact]
    public void Closing_waits_for_a_background_write_to_reach_the_disk()
    {
        string path = Path.Combine(temp, "background", "settings.json");
        var runtime = new Runtime(path);
        runtime.Prefs.WriteInBackground = true;
        runtime.Prefs.SetString("Marlevo.TopPlayers", new string('x', 200_000));
        runtime.Prefs.SetInt("Marlevo.Coins", 77);
        new HostLifetime(() => now).Close(runtime, null);

        // Read straight from the file: a new store would itself wait for the write.
        var saved = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(77, saved["ints"]!["Marlevo.Coins"]!.GetValue<int>());
        Assert.Equal(1, runtime.Prefs.WrittenGeneration);
        Assert.False(runtime.Prefs.LastWriteFailed);
    }

    [Fact]
    public void The_settings_are_saved_even_when_stopping_the_sound_fails()
    {
        string path = Path.Combine(temp, "settings.json");
        var runtime = new Runtime(path);
        runtime.Prefs.SetString("Marlevo.TopPlayers", "[]");
        var life = new HostLifetime(() => now);
        Assert.Throws<InvalidOperationException>(() => life.Close(runtime, new Sound(() => throw new InvalidOperationException("device lost"))));
        Assert.Equal("[]", new Runtime(path).Prefs.GetString("Marlevo.TopPlayers", "missing"));
    }
}
