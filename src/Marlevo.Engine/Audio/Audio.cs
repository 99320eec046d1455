using System.Numerics;

namespace Marlevo.Engine.Audio;

/// <summary>Sound samples made in code: interleaved floats in −1..1, <see cref="Channels"/> per frame.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, new float[(long)frames * channels], channels, frequency);
    }

    public string name;
    public float[] Samples { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Copies interleaved samples into the clip starting at frame <paramref name="offsetFrames"/>;
    /// what does not fit is dropped.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetFrames);
        long start = (long)offsetFrames * Channels;
        if (start >= Samples.Length) return;
        int count = (int)Math.Min(data.Length, Samples.Length - start);
        data[..count].CopyTo(Samples.AsSpan((int)start, count));
    }
}

/// <summary>Plays a clip. The host's mixer reads the playing sources once a frame and reports back how far
/// it has played; the source itself holds no samples.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    /// <summary>0..1; values outside are clamped by the mixer.</summary>
    public float volume = 1f;
    /// <summary>A muted source keeps playing (its position advances) but is not heard.</summary>
    public bool mute;
    /// <summary>0 = plain stereo, 1 = fully positioned in the world (panned and attenuated from the
    /// <see cref="AudioWorld.Listener"/>).</summary>
    public float spatialBlend;
    public bool playOnAwake;
    /// <summary>Playback rate: 2 plays an octave higher and twice as fast. The mixer reads it every frame, so
    /// a loop can follow a live value (an engine's revolutions) without a new clip. Clamped to 0.05..8.</summary>
    public float pitch = 1f;
    /// <summary>Up to this distance from the listener a positioned source is heard at full volume, m.</summary>
    public float minDistance = 10f;
    /// <summary>Beyond this distance a positioned source is silent, m.</summary>
    public float maxDistance = 1500f;
    /// <summary>0 (kept first) to 255. When more sources play than the mixer has voices, lower numbers win;
    /// among equals the loudest as heard (after distance) win and the quietest are dropped.</summary>
    public int priority = 128;

    /// <summary>Playback position in sample frames, as last reported by the mixer.</summary>
    public long PositionFrames { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Changes on every Play so the mixer restarts the clip from its first frame.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Plays the clip from its start (restarting it if it already plays).</summary>
    public void Play()
    {
        PositionFrames = 0;
        isPlaying = clip != null;
        PlayVersion++;
    }

    public void Stop()
    {
        isPlaying = false;
        PositionFrames = 0;
    }

    /// <summary>For the host's mixer: how far the play started as <paramref name="playVersion"/> has got.
    /// A report about an earlier play (the game has restarted or stopped the source since) is ignored.
    /// <paramref name="finished"/> means a clip without looping has played to its end.</summary>
    public void ReportPlayback(int playVersion, long positionFrames, bool finished)
    {
        if (!isPlaying || playVersion != PlayVersion) return;
        if (finished)
        {
            isPlaying = false;
            PositionFrames = 0;
        }
        else PositionFrames = positionFrames;
    }

    protected internal override void Awake() { if (playOnAwake) Play(); }
    internal override void OnAttached() => SceneObject.Runtime.Audio.Sources.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Audio.Sources.Remove(this);
}

/// <summary>The audio state of a runtime: its sources and the global pause. Lives on the game thread; the
/// host's mixer takes a snapshot of it once a frame.</summary>
public sealed class AudioWorld
{
    public List<AudioSource> Sources { get; } = new();
    /// <summary>Silences every source and holds its position until cleared.</summary>
    public bool Paused { get; set; }
    /// <summary>Where the ears are (usually the camera): positioned sources are panned and attenuated from
    /// its position and right axis. Without one they are heard as plain stereo.</summary>
    public Transform? Listener { get; set; }
    internal void Update(Runtime runtime) { }
}

/// <summary>The global pause of all of the game's sound.</summary>
public static class AudioListener
{
    public static bool pause
    {
        get => Runtime.Current.Audio.Paused;
        set => Runtime.Current.Audio.Paused = value;
    }
}

/// <summary>How a positioned source is heard: distance attenuation and stereo pan from the listener, and the
/// resulting gains of the left and right channels. Pure functions, shared by the mixer and its tests.</summary>
public static class AudioSpatial
{
    /// <summary>How much of a hard-panned source is taken from the far ear (1 would be complete silence
    /// there; a little leaks through, as it does to real ears).</summary>
    public const float PanDepth = 0.85f;
    /// <summary>Share of <see cref="AudioSource.maxDistance"/> after which the inverse-distance law fades
    /// linearly to silence.</summary>
    public const float FadeStart = 0.75f;

    /// <summary>1 within <paramref name="minDistance"/>, then minDistance / distance, fading to 0 at
    /// <paramref name="maxDistance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 0.01f);
        maxDistance = MathF.Max(maxDistance, minDistance);
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        float a = minDistance / distance;
        float fade = FadeStart * maxDistance;
        if (distance > fade) a *= (maxDistance - distance) / (maxDistance - fade);
        return a;
    }

    /// <summary>−1 (fully left) to +1 (fully right): the direction to the source along the listener's right
    /// axis. A source at the listener is centred.</summary>
    public static float Pan(Vector3 listener, Quaternion listenerRotation, Vector3 source)
    {
        var d = source - listener;
        float len = d.Length();
        if (!(len > 1e-4f)) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        return Math.Clamp(Vector3.Dot(d, right) / len, -1f, 1f);
    }

    /// <summary>Channel gains of a source at <paramref name="volume"/>: plain (both ears at the volume) at
    /// blend 0, attenuated and panned at blend 1, in between mixed linearly. The ear facing the source is
    /// never louder than the volume.</summary>
    public static (float Left, float Right) Gains(float volume, float blend, float attenuation, float pan)
    {
        blend = Math.Clamp(blend, 0f, 1f);
        pan = Math.Clamp(pan, -1f, 1f);
        float left = attenuation * (pan > 0f ? 1f - pan * PanDepth : 1f);
        float right = attenuation * (pan < 0f ? 1f + pan * PanDepth : 1f);
        return (volume * (1f + (left - 1f) * blend), volume * (1f + (right - 1f) * blend));
    }

    /// <summary>The channel gains of <paramref name="source"/> heard by <paramref name="listener"/> (or plain
    /// stereo without one).</summary>
    public static (float Left, float Right) Of(AudioSource source, float volume, Transform? listener)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.spatialBlend <= 0f || listener == null || !listener.SceneObject.Exists) return (volume, volume);
        var at = source.Transform.Position;
        var ear = listener.Position;
        float att = Attenuation(Vector3.Distance(at, ear), source.minDistance, source.maxDistance);
        return Gains(volume, source.spatialBlend, att, Pan(ear, listener.Rotation, at));
    }
}
