/*
 * Boots the whole game on a fixed seed with its settings in a temporary folder, then measures
 * loudness instead of comparing samples. Both tests work through Run, which advances game and
 * mixer together and returns the RMS and peak of what came out. Runtime, pilot and mixer carry on
 * from one Run to the next, so each call continues the same flight and the order of calls matters.
 */
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Desktop.Audio;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Flow;
using Marlevo.Presentation.Sounds;

namespace Marlevo.Desktop.Tests.Audio;

/// <summary>The real game's sound as the device would get it: the main scene flown by the scripted pilot, mixed
/// frame by frame through the device's mixer with the music off, so only the effects are heard.</summary>
public sealed class GameSoundTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-sound-").FullName;
    readonly Runtime rt;
    readonly Mixer mixer = AudioOutput.CreateMixer();
    readonly ScriptedPilot pilot = new();
    /// <summary>
    /// One game frame of sound at 60 frames a second, with two values, left and right, per output
    /// frame.
    /// </summary>
    readonly float[] block = new float[AudioOutput.SampleRate / 60 * 2];

    public GameSoundTests()
    {
        rt = new Runtime(Path.Combine(dir, "settings.json"), seed: 3) { ThrowOnCallbackError = true };
        // Set before Boot, so the game starts with the music already off.
        rt.Prefs.SetInt(GameManager.MusicKey, 0);
        MarlevoGame.Boot(rt);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not fail a test that has
        // passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>RMS and peak of the mix over <paramref name="frames"/> game frames.</summary>
    (double Rms, float Peak) Run(int frames)
    {
        double sum = 0;
        float peak = 0f;
        for (int f = 0; f < frames; f++)
        {
            // The order matters: the pilot's input goes in first, the frame acts on it, and the
            // mixer then plays the state that frame left behind.
            pilot.Drive(rt);
            rt.Frame(1f / 60f);
            mixer.Mix(block, rt.Audio);
            foreach (float x in block)
            {
                sum += x * x;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
        }
        return (Math.Sqrt(sum / (frames * block.Length)), peak);
    }

    [Fact]
    public void A_flight_is_heard_below_full_scale_falls_silent_while_paused_and_picks_up_where_it_held()
    {
        // 900 frames are 15 seconds of flight.
        var flying = Run(900);
        Assert.True(flying.Rms > 0.02, $"the flight is nearly silent (RMS {flying.Rms:F4})");
        Assert.True(flying.Peak <= Mixer.LimitCeiling);

        var engine = rt.Behaviours.OfType<SoundEffects>().Single().EngineLeft!;
        Assert.True(engine.isPlaying);
        rt.Audio.Paused = true;
        // One frame is mixed before the position is noted, so the comparison below covers only
        // frames that ran wholly paused.
        Run(1);
        long held = engine.PositionFrames;
        var paused = Run(120);
        // Exactly zero, not merely quiet: a single non-zero sample in the two seconds would raise
        // the RMS.
        Assert.Equal(0.0, paused.Rms);
        Assert.Equal(held, engine.PositionFrames);

        rt.Audio.Paused = false;
        var resumed = Run(60);
        Assert.True(resumed.Rms > 0.01);
        Assert.NotEqual(held, engine.PositionFrames);
    }

    [Fact]
    public void An_effects_volume_of_zero_silences_every_effect()
    {
        rt.Prefs.SetFloat(SoundEffects.VolumeKey, 0f);
        var quiet = Run(600);
        Assert.Equal(0.0, quiet.Rms);
        // Turning the volume up in the same flight shows that the silence came from the setting
        // and not from a game with nothing to play.
        rt.Prefs.SetFloat(SoundEffects.VolumeKey, 1f);
        Assert.True(Run(60).Rms > 0.01);
    }
}
