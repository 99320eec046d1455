/*
 * Checks the mixer sample by sample against the clips it is given. Source starts a clip in the
 * test's runtime, MixBlocks pulls output through the mixer in device-sized pieces, and the tests
 * compare the result and the source's PositionFrames with the clip. Most of them hand the world to
 * Mix directly; the threading test calls Publish on one thread and Mix without a world on another.
 * Clip and mixer rates are equal except in the resampling test, so samples can be compared
 * exactly.
 */
using Marlevo.Desktop.Audio;
using Marlevo.Engine;
using Marlevo.Engine.Audio;

namespace Marlevo.Desktop.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Source creates its scene objects without naming a runtime, yet they must turn up in
    /// rt.Audio, so this has to exist before the first of them.
    /// </summary>
    readonly Runtime rt = new();

    AudioSource Source(AudioClip clip, float volume = 1f, bool loop = true)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        s.Play();
        return s;
    }

    /// <summary>
    /// Noise makes a skipped or repeated frame show up as a wrong value. The fixed seed repeats the
    /// same clip, and the range of -0.8 to 0.8 stays clear of the clamp at full scale.
    /// </summary>
    static AudioClip Noise(int frames, int rate, int seed = 1)
    {
        var r = new Random(seed);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = (float)(r.NextDouble() * 1.6 - 0.8);
        return new AudioClip("noise", samples, 1, rate);
    }

    /// <summary>Mixes <paramref name="frames"/> frames in blocks of the given size, as a device would ask.</summary>
    static float[] MixBlocks(Mixer mixer, AudioWorld world, int frames, int block)
    {
        var output = new float[frames * mixer.Channels];
        for (int done = 0; done < frames; done += block)
        {
            // The last block may be shorter: 2500 frames in blocks of 1000 are asked for as 1000,
            // 1000 and 500.
            int n = Math.Min(block, frames - done);
            mixer.Mix(output.AsSpan(done * mixer.Channels, n * mixer.Channels), world);
        }
        return output;
    }

    [Theory]
    [InlineData(333, 1)]
    [InlineData(1000, 1)]
    [InlineData(4096, 2)]
    public void Same_rate_output_is_the_clip_times_volume_looping_without_a_gap(int block, int channels)
    {
        var clip = Noise(1000, 22050);
        var source = Source(clip, volume: 0.5f);
        var mixer = new Mixer(22050, channels);

        var output = MixBlocks(mixer, rt.Audio, 2500, block);

        for (int k = 0; k < 2500; k++)
            for (int c = 0; c < channels; c++)
                Assert.Equal(clip.Samples[k % 1000] * 0.5f, output[k * channels + c]);
        // 2500 frames through a clip of 1000 are two full loops and 500 frames; the position
        // counts within the clip, not from the start of play.
        Assert.Equal(500, source.PositionFrames);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Resampled_loop_joins_smoothly_at_the_seam()
    {
        // Two whole periods of a sine at 22050 Hz, played at 44100 Hz: every second output frame is a clip
        // frame, the others lie halfway, including the one across the seam back to frame 0.
        const int frames = 100;
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = MathF.Sin(2 * MathF.PI * 2 * i / frames);
        var clip = new AudioClip("sine", samples, 1, 22050);
        Source(clip, volume: 0.8f);
        var mixer = new Mixer(44100);

        // An odd block size: 257 output frames are 128.5 clip frames, so the mixer has to carry
        // the half frame over into the next block.
        var output = MixBlocks(mixer, rt.Audio, 1000, 257);

        for (int n = 0; n < 1000; n++)
        {
            // At twice the clip's rate, n = 198 is frame 99 itself and n = 199 lies halfway
            // between frame 99 and frame 0.
            int k = n / 2;
            float expected = n % 2 == 0
                ? samples[k % frames] * 0.8f
                : (samples[k % frames] + (samples[(k + 1) % frames] - samples[k % frames]) * 0.5f) * 0.8f;
            Assert.Equal(expected, output[n], 5);
        }
        // A click at the seam or between blocks would be a step steeper than the sine ever makes:
        // 0.8 × 2π × 2 / 100 / 2, about 0.050, with 1% allowed for rounding.
        float largestStep = 0;
        for (int n = 1; n < output.Length; n++) largestStep = MathF.Max(largestStep, MathF.Abs(output[n] - output[n - 1]));
        float sineStep = 0.8f * 2 * MathF.PI * 2 / frames / 2; // steepest slope of the sine per output frame
        Assert.True(largestStep <= sineStep * 1.01f, $"a jump of {largestStep} in the output");
    }

    [Fact]
    public void Muted_is_silent_but_keeps_playing()
    {
        var clip = Noise(1000, 22050);
        var source = Source(clip);
        source.mute = true;
        var mixer = new Mixer(22050);

        var output = MixBlocks(mixer, rt.Audio, 300, 300);
        Assert.All(output, x => Assert.Equal(0f, x));
        // Muting differs from pausing here: the 300 silent frames still count, so the sound comes
        // back at frame 300.
        Assert.Equal(300, source.PositionFrames);

        source.mute = false;
        output = MixBlocks(mixer, rt.Audio, 10, 10);
        Assert.Equal(clip.Samples.AsSpan(300, 10).ToArray(), output);
    }

    [Fact]
    public void Paused_is_silent_and_resumes_where_it_stopped()
    {
        var clip = Noise(1000, 22050);
        var source = Source(clip);
        var mixer = new Mixer(22050);
        MixBlocks(mixer, rt.Audio, 200, 200);

        AudioListener.pause = true;
        var output = MixBlocks(mixer, rt.Audio, 500, 100);
        Assert.All(output, x => Assert.Equal(0f, x));
        // The position stays at 200 through all five paused blocks, and the next sample heard is
        // frame 200.
        Assert.Equal(200, source.PositionFrames);

        AudioListener.pause = false;
        output = MixBlocks(mixer, rt.Audio, 10, 10);
        Assert.Equal(clip.Samples.AsSpan(200, 10).ToArray(), output);
    }

    [Fact]
    public void Stopped_or_restarted_sources_follow_the_game()
    {
        var clip = Noise(1000, 22050);
        var source = Source(clip);
        var mixer = new Mixer(22050);
        MixBlocks(mixer, rt.Audio, 400, 400);

        source.Play(); // restarts from the first frame
        var output = MixBlocks(mixer, rt.Audio, 10, 10);
        Assert.Equal(clip.Samples.AsSpan(0, 10).ToArray(), output);
        Assert.Equal(10, source.PositionFrames);

        source.Stop();
        output = MixBlocks(mixer, rt.Audio, 50, 50);
        Assert.All(output, x => Assert.Equal(0f, x));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Clip_without_loop_ends_silently_and_stops_its_source()
    {
        var clip = Noise(100, 22050);
        var source = Source(clip, loop: false);
        var mixer = new Mixer(22050);

        // Blocks of 64, 64 and 32: the clip ends at frame 100, inside the second block, so the
        // rest of that block must be filled with silence and the third be silent throughout.
        var output = MixBlocks(mixer, rt.Audio, 160, 64);

        Assert.Equal(clip.Samples, output[..100]);
        Assert.All(output[100..], x => Assert.Equal(0f, x));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Sources_add_up_and_the_sum_is_clamped()
    {
        // The sums are 0.75, 1.25 and -1.25, and the last two are cut to 1 and -1. This mixer
        // clamps; the one from AudioOutput.CreateMixer is held below Mixer.LimitCeiling instead.
        var a = new AudioClip("a", [0.25f, 0.75f, -0.75f], 1, 22050);
        var b = new AudioClip("b", [0.5f, 0.5f, -0.5f], 1, 22050);
        Source(a);
        Source(b);
        var output = MixBlocks(new Mixer(22050), rt.Audio, 3, 3);
        Assert.Equal([0.75f, 1f, -1f], output);
    }

    [Fact]
    public void Game_and_audio_threads_hand_over_without_tearing()
    {
        // The game thread publishes as fast as it can while the audio thread mixes: the audio must still be
        // the clip, frame after frame, with nothing skipped or repeated.
        var clip = Noise(4410, 22050);
        var source = Source(clip, volume: 0.5f);
        var mixer = new Mixer(22050);
        // Published once before the thread starts, so the first Mix already has a source to play,
        // however late the thread gets going.
        mixer.Publish(rt.Audio);
        bool stop = false;
        long publishes = 0;
        var game = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                mixer.Publish(rt.Audio);
                // A plain increment is enough: only this thread writes it, and the test reads it
                // after Join.
                publishes++;
            }
        });
        game.Start();

        var block = new float[441];
        long frame = 0;
        // Mismatches are counted and asserted after Join, because a failed assertion inside the
        // loop would leave the publishing thread running.
        int mismatches = 0;
        // 2000 blocks of 441 frames play the clip of 4410 frames 200 times over, so the loop seam
        // is crossed under load as well.
        for (int n = 0; n < 2000; n++)
        {
            mixer.Mix(block);
            foreach (float x in block)
                if (x != clip.Samples[frame++ % clip.SampleFrames] * 0.5f) mismatches++;
        }
        Volatile.Write(ref stop, true);
        game.Join();
        Assert.Equal(0, mismatches);
        Assert.True(publishes > 0);
        Assert.InRange(source.PositionFrames, 0, clip.SampleFrames - 1);
    }
}
