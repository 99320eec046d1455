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
    /// <summary>0 = plain stereo, 1 = fully positioned in the world.</summary>
    public float spatialBlend;
    public bool playOnAwake;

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
