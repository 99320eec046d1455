using System.Numerics;
using Marlevo.Desktop.Audio;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Presentation.Sounds;

namespace Marlevo.Desktop.Tests.Audio;

/// <summary>The mixer's stereo side: sources placed in the world are panned and attenuated from the listener,
/// follow their pitch, ramp their gain changes, and past the voice limit the quietest fall silent.</summary>
public class SpatialMixerTests
{
    readonly Runtime rt = new();

    /// <summary>A clip of one constant value, so every output frame shows the gains directly.</summary>
    static AudioClip Level(float value, int frames = 4410, int rate = 44100) =>
        new("level", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    AudioSource Source(AudioClip clip, Vector3 at, float volume = 1f, float spatial = 1f, int priority = 128)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Transform.Position = at;
        s.clip = clip;
        s.loop = true;
        s.volume = volume;
        s.spatialBlend = spatial;
        s.priority = priority;
        s.Play();
        return s;
    }

    Transform Listener(float headingDegrees = 0f)
    {
        var ear = new SceneObject("Ears").Transform;
        ear.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
        rt.Audio.Listener = ear;
        return ear;
    }

    static float[] MixStereo(Mixer mixer, AudioWorld world, int frames)
    {
        var output = new float[frames * 2];
        mixer.Mix(output, world);
        return output;
    }

    // Listener at the origin facing +z (right is +x); min distance 10 m, max 1500 m.
    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 0.15f, 1f)]        // close on the right: full on the right, a little on the left
    [InlineData(-5f, 0f, 0f, 0f, 1f, 0.15f)]       // and mirrored
    [InlineData(0f, 0f, 40f, 0f, 0.25f, 0.25f)]    // straight ahead at 40 m: 10/40 on both sides
    [InlineData(0f, 0f, -20f, 0f, 0.5f, 0.5f)]     // behind sounds the same as ahead
    [InlineData(0f, 0f, 5000f, 0f, 0f, 0f)]        // beyond the far distance: silent
    [InlineData(5f, 0f, 0f, 180f, 1f, 0.15f)]      // turned round, the source on +x is on the left
    public void Pan_and_attenuation_follow_the_source_from_the_listener(float x, float y, float z, float heading,
        float left, float right)
    {
        Listener(heading);
        Source(Level(0.5f), new Vector3(x, y, z));
        var output = MixStereo(new Mixer(44100, 2), rt.Audio, 64);
        Assert.Equal(0.5f * left, output[0], 4);
        Assert.Equal(0.5f * right, output[1], 4);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(0f, 300f)]
    public void A_plain_source_ignores_where_it_is(float x, float z)
    {
        Listener();
        Source(Level(0.5f), new Vector3(x, 0f, z), volume: 0.8f, spatial: 0f);
        var output = MixStereo(new Mixer(44100, 2), rt.Audio, 16);
        Assert.All(output, v => Assert.Equal(0.4f, v, 5));
    }

    [Fact]
    public void Attenuation_falls_with_distance_and_reaches_silence_at_the_far_distance()
    {
        float previous = 1f;
        for (float d = 0f; d <= 1600f; d += 25f)
        {
            float a = AudioSpatial.Attenuation(d, 10f, 1500f);
            Assert.InRange(a, 0f, previous);
            previous = a;
        }
        Assert.Equal(1f, AudioSpatial.Attenuation(10f, 10f, 1500f));
        Assert.Equal(0f, AudioSpatial.Attenuation(1500f, 10f, 1500f));
        // Just before the far distance the fade has nearly reached zero: no step at the edge.
        Assert.True(AudioSpatial.Attenuation(1499f, 10f, 1500f) < 0.001f);
    }

    [Fact]
    public void A_moving_source_is_followed_from_frame_to_frame()
    {
        Listener();
        var s = Source(Level(0.5f), new Vector3(-5f, 0f, 0f));
        var mixer = new Mixer(44100, 2);
        var before = MixStereo(mixer, rt.Audio, 256);
        s.Transform.Position = new Vector3(5f, 0f, 0f);
        MixStereo(mixer, rt.Audio, 256); // the change is ramped across this block
        var after = MixStereo(mixer, rt.Audio, 256);
        Assert.True(before[0] > before[1]);
        Assert.True(after[1] > after[0]);
        Assert.Equal(before[0], after[1], 4);
    }

    [Fact]
    public void A_change_of_gain_is_ramped_across_one_block_without_a_step()
    {
        var s = Source(Level(0.5f), Vector3.Zero, spatial: 0f);
        var mixer = new Mixer(44100, 2);
        MixStereo(mixer, rt.Audio, 100);
        s.volume = 0.2f;
        var ramp = MixStereo(mixer, rt.Audio, 100);
        // From 0.5 × 1 down to 0.5 × 0.2 in equal steps, then steady.
        for (int f = 0; f < 100; f++)
            Assert.Equal(0.5f * (1f - 0.8f * (f + 1) / 100f), ramp[2 * f], 4);
        Assert.All(MixStereo(mixer, rt.Audio, 10), v => Assert.Equal(0.1f, v, 5));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Pitch_scales_the_rate_the_clip_is_played_at(float pitch)
    {
        var ramp = new float[2000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 4000f;
        var s = Source(new AudioClip("ramp", ramp, 1, 44100), Vector3.Zero, spatial: 0f);
        s.pitch = pitch;
        var output = MixStereo(new Mixer(44100, 2), rt.Audio, 400);
        for (int f = 0; f < 400; f++) Assert.Equal(f * pitch / 4000f, output[2 * f], 4);
        Assert.Equal((long)(400 * pitch), s.PositionFrames);
    }

    [Fact]
    public void Past_the_voice_limit_the_quietest_are_dropped_and_keep_their_place()
    {
        Listener();
        var loud = Source(Level(0.1f), new Vector3(0f, 0f, 5f), volume: 1f);
        var far = Source(Level(0.1f), new Vector3(0f, 0f, 200f), volume: 1f);       // quiet by distance
        var quiet = Source(Level(0.1f), new Vector3(0f, 0f, 5f), volume: 0.3f);
        var kept = Source(Level(0.1f), new Vector3(0f, 0f, 5f), volume: 0.1f, priority: 0); // quiet but first
        var mixer = new Mixer(44100, 2) { MaxVoices = 3 };

        var output = MixStereo(mixer, rt.Audio, 200);

        Assert.Equal(1, mixer.DroppedVoices);
        Assert.Equal(0.1f * (1f + 0.3f + 0.1f), output[0], 5);
        // The dropped one plays on silently and comes back where it would have been.
        Assert.Equal(200, far.PositionFrames);
        far.Transform.Position = new Vector3(0f, 0f, 1f);
        loud.volume = 0.01f;
        MixStereo(mixer, rt.Audio, 10);
        Assert.Equal(210, far.PositionFrames);
        Assert.Equal(210, quiet.PositionFrames);
        Assert.Equal(210, kept.PositionFrames);
    }

    [Fact]
    public void The_limiter_holds_peaks_below_full_scale_and_leaves_quiet_sound_alone()
    {
        Source(Level(0.9f), Vector3.Zero, spatial: 0f);
        var second = Source(Level(0.9f), Vector3.Zero, spatial: 0f);
        var mixer = AudioOutput.CreateMixer();
        var loud = MixStereo(mixer, rt.Audio, 4410);
        Assert.All(loud, v => Assert.InRange(v, 0.5f, Mixer.LimitCeiling));

        // After the loud moment the gain recovers: two seconds later a quiet sound is back at its level.
        second.Stop();
        foreach (var s in rt.Audio.Sources) s.volume = 0.5f;
        for (int n = 0; n < 200; n++) MixStereo(mixer, rt.Audio, 441);
        Assert.All(MixStereo(mixer, rt.Audio, 256), v => Assert.InRange(v, 0.449f, 0.4501f));
    }

    [Fact]
    public void Every_effect_at_once_stays_below_full_scale()
    {
        // Every effect starts together at full volume, a third of them right at the listener, the rest around
        // it, as loud a moment as the game can make (and the music on top).
        Listener();
        var names = Enum.GetValues<SoundName>();
        var bank = new SoundBank();
        for (int i = 0; i < names.Length; i++)
        {
            var s = Source(bank[names[i]], new Vector3(i % 3 * 4f - 4f, 0f, i % 3 == 0 ? 0f : 15f), spatial: i % 2);
            s.loop = SoundSynth.IsLoop(names[i]);
        }
        var music = Source(new AudioClip("music", Marlevo.Presentation.ChipMusic.RenderLevel()[..66150], 1, 22050), Vector3.Zero, 0.5f, 0f);
        var mixer = AudioOutput.CreateMixer();
        float peak = 0f;
        var block = new float[441 * 2];
        for (int n = 0; n < 300; n++)
        {
            mixer.Mix(block, rt.Audio);
            foreach (float v in block) peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.True(music.isPlaying);
        Assert.InRange(peak, 0.3f, Mixer.LimitCeiling);
    }
}
