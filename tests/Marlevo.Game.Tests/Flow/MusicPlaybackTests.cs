using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Physics;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;

namespace Marlevo.Game.Tests.Flow;

public sealed class MusicPlaybackTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-music-").FullName;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A runtime with a plane and a game controller, its settings file seeded as given.</summary>
    (Runtime rt, GameManager gm) StartGame(int? musicSetting)
    {
        if (musicSetting is int m)
        {
            var seed = new SavedSettings(SettingsPath, new LogBook());
            seed.SetInt(GameManager.MusicKey, m);
            seed.Save();
        }
        var rt = new Runtime(SettingsPath) { ThrowOnCallbackError = true };
        var plane = new SceneObject("Plane");
        plane.AddComponent<RigidBody>();
        plane.AddComponent<AirplaneController>();
        var gm = new SceneObject("Game Manager").AddComponent<GameManager>();
        rt.Frame(1f / 60f);
        return (rt, gm);
    }

    static int SavedMusic(string path) =>
        new SavedSettings(path, new LogBook()).GetInt(GameManager.MusicKey, -1);

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void EnteringALevel_PlaysTheLevelTuneInALoop_OnOneSource(int? setting, bool muted)
    {
        var (rt, gm) = StartGame(setting);
        var music = gm.Music;
        Assert.NotNull(music);
        Assert.True(music.loop);
        Assert.Equal(0.5f, music.volume);
        Assert.Equal(0f, music.spatialBlend);
        Assert.Equal(muted, music.mute);
        Assert.True(music.isPlaying);
        Assert.Equal("Levels", music.clip!.name);
        Assert.True(music.clip.Samples.AsSpan().SequenceEqual(ChipMusic.RenderLevel()));
        Assert.Contains(music, rt.Audio.Sources);

        // Entering the level again restarts the tune on the same source.
        int version = music.PlayVersion;
        var firstClip = music.clip;
        gm.StartRoutine(gm.EnterLevel(fadeOut: true));
        rt.RunUntil(() => gm.Phase == StagePhase.Ready, 5f);
        Assert.Same(music, gm.Music);
        Assert.Single(rt.Audio.Sources);
        Assert.True(music.PlayVersion > version);
        Assert.NotSame(firstClip, music.clip);
        Assert.True(music.isPlaying);
        Assert.Equal(muted, music.mute);
    }

    [Fact]
    public void PlayMusic_SwapsTheClip_AndKeepsTheSource()
    {
        var (_, gm) = StartGame(1);
        var music = gm.Music!;
        gm.PlayMusic(ChipMusic.RenderVictory(), "Victory");
        Assert.Same(music, gm.Music);
        Assert.Equal("Victory", music.clip!.name);
        Assert.Equal(ChipMusic.Length(ChipMusic.Victory), music.clip.SampleFrames);
        Assert.True(music.isPlaying);
        Assert.Equal(0, music.PositionFrames);
    }

    [Fact]
    public void MKey_FlipsTheMusic_MutesTheSource_AndSavesTheSetting()
    {
        var (rt, gm) = StartGame(null);
        var music = gm.Music!;
        Assert.True(gm.MusicOn);

        rt.Input.TapKey(Key.M);
        rt.Frame(1f / 60f);
        Assert.False(gm.MusicOn);
        Assert.True(music.mute);
        Assert.Equal(0, SavedMusic(SettingsPath));

        rt.Frame(1f / 60f); // no key: nothing changes
        Assert.False(gm.MusicOn);

        rt.Input.TapKey(Key.M);
        rt.Frame(1f / 60f);
        Assert.True(gm.MusicOn);
        Assert.False(music.mute);
        Assert.Equal(1, SavedMusic(SettingsPath));
    }

    [Fact]
    public void MKey_IsIgnoredWithoutAKeyboard()
    {
        var (rt, gm) = StartGame(1);
        rt.Input.KeyboardPresent = false;
        rt.Input.TapKey(Key.M);
        rt.Frame(1f / 60f);
        Assert.True(gm.MusicOn);
        Assert.False(gm.Music!.mute);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only 1 means on
    public void MusicOn_ReadsTheSavedSetting(int saved, bool on)
    {
        var (_, gm) = StartGame(saved);
        Assert.Equal(on, gm.MusicOn);
        Assert.Equal(!on, gm.Music!.mute);
    }
}
