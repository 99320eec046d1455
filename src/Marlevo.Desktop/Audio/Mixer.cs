using Marlevo.Engine.Audio;

namespace Marlevo.Desktop.Audio;

/// <summary>Mixes the playing sources of an <see cref="AudioWorld"/> into one output stream.
/// Two threads meet here. The game thread calls <see cref="Publish"/> once a frame: it takes the
/// sources' settings into a snapshot and hands it over through a lock-free triple buffer, and it copies
/// the play positions the mixer has reported back into the sources. The audio thread calls
/// <see cref="Mix(Span{float})"/> whenever the device wants samples: it picks up the newest snapshot, if
/// any, and mixes from its own per-source voices. Neither thread ever waits for the other.</summary>
public sealed class Mixer
{
    const int Dirty = 4;
    // A reported position of all ones marks a clip without looping that has played to its end.
    const uint FinishedMark = uint.MaxValue;

    /// <summary>What the game thread wants one playing source to do.</summary>
    struct VoiceCommand
    {
        public Voice Voice;
        public AudioClip Clip;
        public float Gain;
        public bool Loop;
        public int Version;
    }

    sealed class Snapshot
    {
        public VoiceCommand[] Items = new VoiceCommand[8];
        public int Count;
        public bool Paused;
    }

    /// <summary>The mixer's own play state of one source.</summary>
    sealed class Voice
    {
        // Audio thread only.
        public AudioClip? Clip;
        public int Version = int.MinValue;
        public double Position;
        public bool Finished;
        // Written by the audio thread, read by the game thread: play version (high half) and frame.
        public long Report;
        // Game thread only.
        public int SeenInPublish;
    }

    readonly Snapshot[] buffers = [new(), new(), new()];
    int state = 1; // index of the middle buffer, plus Dirty when the game thread has put a new one there
    int back;      // game thread's buffer
    int front = 2; // audio thread's buffer

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    int publishCount;

    public Mixer(int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Output sample frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>Interleaved output channels; a one-channel clip is heard on every channel.</summary>
    public int Channels { get; }

    // ---- Game thread ------------------------------------------------------------------------

    /// <summary>Game thread, once a frame: reports play positions back to the sources, then hands the
    /// mixer a snapshot of what is playing now.</summary>
    public void Publish(AudioWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ApplyReports(world);

        var snap = buffers[back];
        snap.Count = 0;
        snap.Paused = world.Paused;
        int stamp = ++publishCount;
        foreach (var source in world.Sources)
        {
            var voice = VoiceOf(source);
            voice.SeenInPublish = stamp;
            var clip = source.clip;
            if (!source.isPlaying || clip == null || clip.SampleFrames == 0 || !source.IsActiveAndEnabled) continue;
            if (snap.Count == snap.Items.Length) Array.Resize(ref snap.Items, snap.Items.Length * 2);
            snap.Items[snap.Count++] = new VoiceCommand
            {
                Voice = voice,
                Clip = clip,
                Gain = source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f),
                Loop = source.loop,
                Version = source.PlayVersion,
            };
        }
        if (voices.Count > world.Sources.Count) ForgetGoneSources(stamp);

        int old = Interlocked.Exchange(ref state, back | Dirty);
        back = old & 3;
    }

    /// <summary>Game thread: copies the positions the mixer has reached into the sources, and stops the
    /// sources whose clip has played to its end.</summary>
    public void ApplyReports(AudioWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var source in world.Sources)
        {
            if (!source.isPlaying || !voices.TryGetValue(source, out var voice)) continue;
            long report = Volatile.Read(ref voice.Report);
            int version = (int)(report >> 32);
            uint frame = (uint)report;
            source.ReportPlayback(version, frame, frame == FinishedMark);
        }
    }

    /// <summary>Single-threaded use (export, tests): publish, mix one block, report back.</summary>
    public void Mix(Span<float> output, AudioWorld world)
    {
        Publish(world);
        Mix(output);
        ApplyReports(world);
    }

    Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice)) voices[source] = voice = new Voice();
        return voice;
    }

    void ForgetGoneSources(int stamp)
    {
        gone.Clear();
        foreach (var (source, voice) in voices)
            if (voice.SeenInPublish != stamp) gone.Add(source);
        foreach (var source in gone) voices.Remove(source);
        gone.Clear();
    }

    // ---- Audio thread -----------------------------------------------------------------------

    /// <summary>Audio thread: fills <paramref name="output"/> (interleaved, <see cref="Channels"/> per frame)
    /// with the sum of the playing sources of the newest snapshot, each at its volume, clamped to −1..1.
    /// Muted sources advance silently; while the world is paused nothing plays and nothing advances.</summary>
    public void Mix(Span<float> output)
    {
        if ((Volatile.Read(ref state) & Dirty) != 0)
        {
            int old = Interlocked.Exchange(ref state, front);
            front = old & 3;
        }
        var snap = buffers[front];
        output.Clear();
        if (snap.Paused) return;

        int frames = output.Length / Channels;
        for (int n = 0; n < snap.Count; n++)
        {
            ref var cmd = ref snap.Items[n];
            var voice = cmd.Voice;
            if (voice.Version != cmd.Version || !ReferenceEquals(voice.Clip, cmd.Clip))
            {
                voice.Version = cmd.Version;
                voice.Clip = cmd.Clip;
                voice.Position = 0;
                voice.Finished = false;
            }
            if (voice.Finished) continue;

            if (cmd.Clip.Frequency == SampleRate) MixSameRate(ref cmd, voice, output, frames);
            else MixResampled(ref cmd, voice, output, frames);

            uint frame = voice.Finished ? FinishedMark : (uint)voice.Position;
            Volatile.Write(ref voice.Report, ((long)cmd.Version << 32) | frame);
        }

        for (int i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    void MixSameRate(ref VoiceCommand cmd, Voice voice, Span<float> output, int frames)
    {
        var clip = cmd.Clip;
        int length = clip.SampleFrames;
        long pos = (long)voice.Position;
        int o = 0;
        while (o < frames)
        {
            if (pos >= length)
            {
                if (!cmd.Loop) { voice.Finished = true; break; }
                pos %= length;
            }
            int n = (int)Math.Min(frames - o, length - pos);
            if (cmd.Gain != 0f)
                for (int k = 0; k < n; k++) AddFrame(clip, (int)pos + k, 0, 0f, cmd.Gain, output, o + k);
            o += n;
            pos += n;
        }
        if (pos >= length)
        {
            if (cmd.Loop) pos %= length;
            else voice.Finished = true;
        }
        voice.Position = pos;
    }

    void MixResampled(ref VoiceCommand cmd, Voice voice, Span<float> output, int frames)
    {
        var clip = cmd.Clip;
        int length = clip.SampleFrames;
        double step = (double)clip.Frequency / SampleRate;
        double pos = voice.Position;
        for (int o = 0; o < frames; o++)
        {
            if (pos >= length)
            {
                if (!cmd.Loop) { voice.Finished = true; break; }
                pos %= length;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            // Across the seam of a looping clip the next frame is its first one, so the loop joins smoothly.
            int i1 = i0 + 1 < length ? i0 + 1 : cmd.Loop ? 0 : i0;
            if (cmd.Gain != 0f) AddFrame(clip, i0, i1, frac, cmd.Gain, output, o);
            pos += step;
        }
        if (pos >= length)
        {
            if (cmd.Loop) pos %= length;
            else voice.Finished = true;
        }
        voice.Position = pos;
    }

    /// <summary>Adds clip frame i0 (blended towards i1 by frac) at gain into output frame o.</summary>
    void AddFrame(AudioClip clip, int i0, int i1, float frac, float gain, Span<float> output, int o)
    {
        var s = clip.Samples;
        int cc = clip.Channels;
        int baseOut = o * Channels;
        if (cc == 1)
        {
            float a = s[i0];
            float v = frac == 0f ? a : a + (s[i1] - a) * frac;
            v *= gain;
            for (int c = 0; c < Channels; c++) output[baseOut + c] += v;
        }
        else if (cc == Channels)
        {
            for (int c = 0; c < cc; c++)
            {
                float a = s[i0 * cc + c];
                float v = frac == 0f ? a : a + (s[i1 * cc + c] - a) * frac;
                output[baseOut + c] += v * gain;
            }
        }
        else
        {
            // Different layouts: every output channel hears the average of the clip's channels.
            float sum = 0f;
            for (int c = 0; c < cc; c++)
            {
                float a = s[i0 * cc + c];
                sum += frac == 0f ? a : a + (s[i1 * cc + c] - a) * frac;
            }
            float v = sum / cc * gain;
            for (int c = 0; c < Channels; c++) output[baseOut + c] += v;
        }
    }
}
