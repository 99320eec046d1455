/*
 * Runs the GameManager's music against a settings file on disk. StartGame writes the wanted
 * setting, builds a small scene and runs one frame; the tests then watch the audio source in
 * gm.Music while levels are entered, clips swapped or M is pressed. That source is meant to live
 * on while its clip changes, so several checks compare object identity. xUnit creates a new
 * instance of the class for each case, so each has its own directory, which Dispose deletes.
 */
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
        // The setting has to be on disk before the Runtime opens the same path. With null no file
        // is written, and the game starts from its default, which is music on.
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

    /// <summary>
    /// Opens the file afresh instead of asking the running game, so it shows what was really
    /// written. A missing key gives -1, which is neither on nor off.
    /// </summary>
    static int SavedMusic(string path) =>
        new SavedSettings(path, new LogBook()).GetInt(GameManager.MusicKey, -1);

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Entering_a_level_plays_the_level_tune_in_a_loop_on_one_source(int? setting, bool muted)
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
        // The samples are compared with a second rendering, so RenderLevel must give the same
        // result on each call.
        Assert.True(music.clip.Samples.AsSpan().SequenceEqual(ChipMusic.RenderLevel()));
        Assert.Contains(music, rt.Audio.Sources);

        // Entering the level again restarts the tune on the same source.
        int version = music.PlayVersion;
        var firstClip = music.clip;
        gm.StartRoutine(gm.EnterLevel(fadeOut: true));
        rt.RunUntil(() => gm.Phase == StagePhase.Ready, 5f);
        Assert.Same(music, gm.Music);
        // A level entry that added a source instead of reusing this one would leave two here.
        Assert.Single(rt.Audio.Sources);
        Assert.True(music.PlayVersion > version);
        // The tune is the same but the clip is a new object, so comparing clips by reference does
        // not tell whether the music changed.
        Assert.NotSame(firstClip, music.clip);
        Assert.True(music.isPlaying);
        Assert.Equal(muted, music.mute);
    }

    [Fact]
    public void Play_music_swaps_the_clip_and_keeps_the_source()
    {
        var (_, gm) = StartGame(1);
        var music = gm.Music!;
        gm.PlayMusic(ChipMusic.RenderVictory(), "Victory");
        Assert.Same(music, gm.Music);
        Assert.Equal("Victory", music.clip!.name);
        Assert.Equal(ChipMusic.Length(ChipMusic.Victory), music.clip.SampleFrames);
        Assert.True(music.isPlaying);
        // No frame has run since the swap, so the new clip must stand at its very beginning rather
        // than at the old one's position.
        Assert.Equal(0, music.PositionFrames);
    }

    [Fact]
    public void Key_m_flips_the_music_mutes_the_source_and_saves_the_setting()
    {
        var (rt, gm) = StartGame(null);
        var music = gm.Music!;
        Assert.True(gm.MusicOn);

        // A tap counts for a single frame: one Frame call handles it, and the next one must not
        // flip the setting back.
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
    public void Key_m_is_ignored_without_a_keyboard()
    {
        var (rt, gm) = StartGame(1);
        // The key is still tapped, so it is the missing keyboard alone that keeps the setting
        // unchanged.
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
    public void Music_on_reads_the_saved_setting(int saved, bool on)
    {
        var (_, gm) = StartGame(saved);
        Assert.Equal(on, gm.MusicOn);
        // Music that is off is muted rather than left without a source, so mute must be the exact
        // opposite of MusicOn.
        Assert.Equal(!on, gm.Music!.mute);
    }
}
