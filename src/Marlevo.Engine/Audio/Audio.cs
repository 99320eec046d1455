namespace Marlevo.Engine.Audio;

/// <summary>Sound samples made in code: interleaved floats in -1..1.</summary>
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

    public string name;
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;
}

/// <summary>Plays a clip. The host's mixer reads the playing sources every block.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public bool mute;
    /// <summary>0 = plain stereo, 1 = fully positioned in the world.</summary>
    public float spatialBlend;
    public bool playOnAwake;

    /// <summary>Playback position in sample frames; advanced by the mixer.</summary>
    public long PositionFrames { get; internal set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Changes on every Play so the mixer can restart cleanly.</summary>
    public int PlayVersion { get; private set; }

    public void Play()
    {
        PositionFrames = 0;
        IsPlaying = clip != null;
        PlayVersion++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PositionFrames = 0;
    }

    /// <summary>Called by the mixer after it has consumed frames.</summary>
    internal void Advance(long frames)
    {
        if (!IsPlaying || clip == null) return;
        PositionFrames += frames;
        if (PositionFrames >= clip.SampleFrames)
        {
            if (loop && clip.SampleFrames > 0) PositionFrames %= clip.SampleFrames;
            else { IsPlaying = false; PositionFrames = 0; }
        }
    }

    protected internal override void Awake() { if (playOnAwake) Play(); }
    internal override void OnAttached() => SceneObject.Runtime.Audio.Sources.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Audio.Sources.Remove(this);
}

/// <summary>The audio state of a runtime: its sources and the global pause.</summary>
public sealed class AudioWorld
{
    public List<AudioSource> Sources { get; } = new();
    public bool Paused { get; set; }
    internal void Update(Runtime runtime) { }
}

public static class AudioListener
{
    public static bool pause
    {
        get => Runtime.Current.Audio.Paused;
        set => Runtime.Current.Audio.Paused = value;
    }
}
