using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop.Audio;

/// <summary>The sound device: one raylib audio stream fed by the <see cref="Mixer"/> from the device's own
/// thread (a stream callback), so a slow game frame never starves it. The game thread only publishes the
/// sources once a frame in <see cref="Update"/>. Without a sound device the game runs silent.</summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Output rate; clips at other rates (the music is 22050 Hz) are resampled by the mixer.</summary>
    public const int SampleRate = 44100;
    const int Channels = 2; // stereo: positioned effects are panned
    const int SampleBits = 32; // float samples

    // The one output the device callback feeds. Read on the audio thread, so published with Volatile.
    static Mixer? live;

    readonly Runtime runtime;
    readonly Mixer mixer;
    AudioStream stream;
    bool disposed;

    AudioOutput(Runtime runtime, Mixer mixer, AudioStream stream)
    {
        this.runtime = runtime;
        this.mixer = mixer;
        this.stream = stream;
    }

    public Mixer Mixer => mixer;

    /// <summary>The mixer as the device uses it: stereo at <see cref="SampleRate"/>, peaks limited.</summary>
    public static Mixer CreateMixer() => new(SampleRate, Channels) { LimitPeaks = true };

    /// <summary>Opens the sound device and starts the stream. Returns null, after one logged warning, when
    /// there is no device to play on.</summary>
    public static AudioOutput? Start(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Write(LogLevel.Warning, "Marlevo: no sound device is available; the game runs without sound.");
            return null;
        }
        var stream = Raylib.LoadAudioStream(SampleRate, SampleBits, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            rt.Log.Write(LogLevel.Warning, "Marlevo: the sound device refused an output stream; the game runs without sound.");
            return null;
        }
        var mixer = CreateMixer();
        mixer.Publish(rt.Audio);
        Volatile.Write(ref live, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new AudioOutput(rt, mixer, stream);
    }

    /// <summary>Game thread, once a frame after the runtime's frame: hands the mixer the current sources.</summary>
    public void Update()
    {
        if (disposed) return;
        mixer.Publish(runtime.Audio);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Interlocked.CompareExchange(ref live, null, mixer);
        // Unloading takes raylib's audio lock, which the callback runs under: once this returns the
        // callback no longer runs.
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        stream = default;
    }

    /// <summary>Runs on the audio device's thread: must not call raylib, allocate, or throw.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        try
        {
            var m = Volatile.Read(ref live);
            if (m == null) output.Clear();
            else m.Mix(output);
        }
        catch (Exception)
        {
            output.Clear();
        }
    }
}
