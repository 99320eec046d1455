using System.Diagnostics;
using System.Numerics;
using Marlevo.Desktop.Audio;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Presentation.Sounds;

namespace Marlevo.Bench;

/// <summary>The device's mixer with 32 voices playing the game's effects (positioned, pitched, moving): µs of
/// mixing per 10 ms of audio, as a share of one core, and the bytes allocated on the mixing path. The game
/// thread publishes once per 1/60 s of audio, as it does in play; the device asks for 10 ms blocks.</summary>
static class MixerBench
{
    const int Voices = 32;
    const int Seconds = 60;
    const double GoalShare = 0.05;

    public static int Run()
    {
        var rt = new Runtime();
        var bank = new SoundBank();
        var names = Enum.GetValues<SoundName>();
        var ear = new SceneObject("Ears").Transform;
        rt.Audio.Listener = ear;
        var sources = new AudioSource[Voices];
        for (int i = 0; i < Voices; i++)
        {
            var s = new SceneObject("Voice " + i).AddComponent<AudioSource>();
            s.clip = bank[names[i % names.Length]];
            s.loop = true; // every voice sounds for the whole run
            s.spatialBlend = i % 4 == 0 ? 0f : 1f;
            s.volume = 0.3f;
            s.Play();
            sources[i] = s;
        }
        var mixer = AudioOutput.CreateMixer();
        int block = AudioOutput.SampleRate / 100;
        var output = new float[block * mixer.Channels];
        int blocks = Seconds * 100;

        // Warm-up: first publishes make the voices.
        for (int n = 0; n < 200; n++) Step(n);

        double mixTicks = 0, worst = 0;
        long mixBytes = 0;
        for (int n = 0; n < blocks; n++)
        {
            // The game thread moves the sources and changes their pitch and volume once a frame.
            if (n % 5 == 0) Move(n);
            if (n % 5 == 0) mixer.Publish(rt.Audio);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            mixer.Mix(output);
            long t1 = Stopwatch.GetTimestamp();
            mixBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            double us = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            mixTicks += us;
            worst = Math.Max(worst, us);
        }
        long publishBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 600; n++) { Move(n); mixer.Publish(rt.Audio); }
        long publishBytes = GC.GetAllocatedBytesForCurrentThread() - publishBefore;

        double mean = mixTicks / blocks;
        double share = mean / 10_000.0;
        Console.WriteLine($"mixer: {Voices} voices, {Seconds} s of audio in 10 ms blocks at {AudioOutput.SampleRate} Hz stereo, limiter on");
        Console.WriteLine($"  mixing {mean:F1} µs per 10 ms (worst {worst:F1} µs) = {share * 100:F2} % of one core, goal < {GoalShare * 100:F0} %: " +
                          (share < GoalShare ? "within goal" : "OVER GOAL"));
        Console.WriteLine($"  allocated: {mixBytes} bytes on the mixing path over {blocks} blocks; {publishBytes} bytes in 600 publishes");
        Console.WriteLine($"  voices heard {Voices - mixer.DroppedVoices}, dropped {mixer.DroppedVoices}");
        return 0;

        void Step(int n)
        {
            Move(n);
            mixer.Mix(output, rt.Audio);
        }

        void Move(int n)
        {
            float t = n * 0.01f;
            for (int i = 0; i < Voices; i++)
            {
                float a = t * 0.3f + i;
                sources[i].Transform.Position = new Vector3(MathF.Cos(a) * (5f + 10f * i), 2f, MathF.Sin(a) * (5f + 10f * i));
                sources[i].pitch = 0.8f + 0.4f * (0.5f + 0.5f * MathF.Sin(t + i));
            }
            ear.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.1f);
        }
    }
}
