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
        // Channel gains as heard (volume, mute, distance and pan applied).
        public float Left, Right;
        // Clip frames per output frame (the clip's rate against the output's, times the pitch).
        public double Step;
        public bool Loop;
        // Beyond the voice limit: advances silently.
        public bool Dropped;
        public int Priority;
        public int Version;
    }

    /// <summary>Orders the voices for the limit: lower priority number first, then the loudest as heard.</summary>
    sealed class KeepOrder : IComparer<VoiceCommand>
    {
        public int Compare(VoiceCommand a, VoiceCommand b)
        {
            if (a.Priority != b.Priority) return a.Priority.CompareTo(b.Priority);
            return MathF.Max(b.Left, b.Right).CompareTo(MathF.Max(a.Left, a.Right));
        }
    }
    static readonly KeepOrder KeepFirst = new();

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
        // The gains the last block ended on, so that a change is ramped across the next block.
        public float Left, Right;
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
    /// <summary>Interleaved output channels; a one-channel clip is heard on every channel. With two or more,
    /// even channels are the left ear and odd ones the right.</summary>
    public int Channels { get; }
    /// <summary>Sources heard at once; the rest play on silently (see <see cref="AudioSource.priority"/>).
    /// Set on the game thread; applies from the next <see cref="Publish"/>.</summary>
    public int MaxVoices { get; set; } = DefaultMaxVoices;
    public const int DefaultMaxVoices = 32;
    /// <summary>When set, a peak limiter holds the sum below <see cref="LimitCeiling"/> instead of clamping
    /// it: loud moments duck the whole mix for a moment rather than distorting. Off, the sum is clamped to
    /// −1..1 as it is.</summary>
    public bool LimitPeaks { get; set; }
    /// <summary>The limiter's ceiling, about −0.5 dBFS.</summary>
    public const float LimitCeiling = 0.944f;
    /// <summary>Sources dropped by the voice limit in the last <see cref="Publish"/>.</summary>
    public int DroppedVoices { get; private set; }

    // ---- Game thread ------------------------------------------------------------------------

    /// <summary>Game thread, once a frame: reports play positions back to the sources, then hands the
    /// mixer a snapshot of what is playing now: each source's gains as heard from the world's listener, its
    /// rate, and whether the voice limit keeps it.</summary>
    public void Publish(AudioWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ApplyReports(world);

        var snap = buffers[back];
        snap.Count = 0;
        snap.Paused = world.Paused;
        int stamp = ++publishCount;
        var listener = world.Listener;
        foreach (var source in world.Sources)
        {
            var voice = VoiceOf(source);
            voice.SeenInPublish = stamp;
            var clip = source.clip;
            if (!source.isPlaying || clip == null || clip.SampleFrames == 0 || !source.IsActiveAndEnabled) continue;
            if (snap.Count == snap.Items.Length) Array.Resize(ref snap.Items, snap.Items.Length * 2);
            float volume = source.mute || !float.IsFinite(source.volume) ? 0f : Math.Clamp(source.volume, 0f, 1f);
            var (left, right) = AudioSpatial.Of(source, volume, listener);
            float pitch = float.IsFinite(source.pitch) ? Math.Clamp(source.pitch, 0.05f, 8f) : 1f;
            snap.Items[snap.Count++] = new VoiceCommand
            {
                Voice = voice,
                Clip = clip,
                Left = left,
                Right = right,
                Step = pitch == 1f ? (double)clip.Frequency / SampleRate : (double)clip.Frequency / SampleRate * pitch,
                Loop = source.loop,
                Priority = source.priority,
                Version = source.PlayVersion,
            };
        }
        if (voices.Count > world.Sources.Count) ForgetGoneSources(stamp);

        int keep = Math.Max(0, MaxVoices);
        DroppedVoices = Math.Max(0, snap.Count - keep);
        if (DroppedVoices > 0)
        {
            Array.Sort(snap.Items, 0, snap.Count, KeepFirst);
            for (int n = keep; n < snap.Count; n++) snap.Items[n].Dropped = true;
        }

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

    float limiterGain = 1f;

    /// <summary>Audio thread: fills <paramref name="output"/> (interleaved, <see cref="Channels"/> per frame)
    /// with the sum of the playing sources of the newest snapshot, each at its channel gains, clamped to
    /// −1..1 (or limited, see <see cref="LimitPeaks"/>). A change of gain since the last block is ramped
    /// across this one, except from silence, which starts at once. Muted and dropped sources advance
    /// silently; while the world is paused nothing plays and nothing advances. Allocates nothing.</summary>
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
            bool fresh = voice.Version != cmd.Version || !ReferenceEquals(voice.Clip, cmd.Clip);
            if (fresh)
            {
                voice.Version = cmd.Version;
                voice.Clip = cmd.Clip;
                voice.Position = 0;
                voice.Finished = false;
            }
            if (voice.Finished) continue;

            float toLeft = cmd.Dropped ? 0f : cmd.Left, toRight = cmd.Dropped ? 0f : cmd.Right;
            // A voice heard before ramps to its new gains; one that starts or comes out of silence does not.
            if (fresh || (voice.Left == 0f && voice.Right == 0f)) { voice.Left = toLeft; voice.Right = toRight; }
            if (toLeft == 0f && toRight == 0f && voice.Left == 0f && voice.Right == 0f) Advance(ref cmd, voice, frames);
            else if (cmd.Step == 1.0 && voice.Left == toLeft && voice.Right == toRight) MixSameRate(ref cmd, voice, output, frames);
            else MixResampled(ref cmd, voice, output, frames, toLeft, toRight);
            voice.Left = toLeft;
            voice.Right = toRight;

            uint frame = voice.Finished ? FinishedMark : (uint)voice.Position;
            Volatile.Write(ref voice.Report, ((long)cmd.Version << 32) | frame);
        }

        if (LimitPeaks) Limit(output);
        else
            for (int i = 0; i < output.Length; i++)
                output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>A peak limiter without look-ahead: the gain drops at once to keep each frame below the
    /// ceiling and recovers over about 150 ms.</summary>
    void Limit(Span<float> output)
    {
        float release = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
        float g = limiterGain;
        for (int f = 0; f + Channels <= output.Length; f += Channels)
        {
            float peak = 0f;
            for (int c = 0; c < Channels; c++) peak = MathF.Max(peak, MathF.Abs(output[f + c]));
            if (!float.IsFinite(peak)) { for (int c = 0; c < Channels; c++) output[f + c] = 0f; continue; }
            g += (1f - g) * release;
            if (peak * g > LimitCeiling) g = LimitCeiling / peak;
            // The clamp only catches the last bit of rounding in the division above.
            for (int c = 0; c < Channels; c++) output[f + c] = Math.Clamp(output[f + c] * g, -LimitCeiling, LimitCeiling);
        }
        limiterGain = g;
    }

    /// <summary>Moves a silent voice on by <paramref name="frames"/> output frames.</summary>
    static void Advance(ref VoiceCommand cmd, Voice voice, int frames)
    {
        int length = cmd.Clip.SampleFrames;
        double pos = voice.Position + cmd.Step * frames;
        if (pos >= length)
        {
            if (cmd.Loop) pos %= length;
            else { voice.Finished = true; pos = length; }
        }
        voice.Position = pos;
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
            for (int k = 0; k < n; k++) AddFrame(clip, (int)pos + k, 0, 0f, cmd.Left, cmd.Right, output, o + k);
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

    void MixResampled(ref VoiceCommand cmd, Voice voice, Span<float> output, int frames, float toLeft, float toRight)
    {
        var clip = cmd.Clip;
        int length = clip.SampleFrames;
        double step = cmd.Step;
        double pos = voice.Position;
        float left = voice.Left, right = voice.Right;
        float dl = frames > 0 ? (toLeft - left) / frames : 0f, dr = frames > 0 ? (toRight - right) / frames : 0f;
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
            left += dl;
            right += dr;
            AddFrame(clip, i0, i1, frac, left, right, output, o);
            pos += step;
        }
        if (pos >= length)
        {
            if (cmd.Loop) pos %= length;
            else voice.Finished = true;
        }
        voice.Position = pos;
    }

    /// <summary>Adds clip frame i0 (blended towards i1 by frac) into output frame o, at gain
    /// <paramref name="left"/> on even channels and <paramref name="right"/> on odd ones (their mean on a
    /// one-channel output).</summary>
    void AddFrame(AudioClip clip, int i0, int i1, float frac, float left, float right, Span<float> output, int o)
    {
        var s = clip.Samples;
        int cc = clip.Channels;
        int baseOut = o * Channels;
        if (Channels == 1)
        {
            float g = left == right ? left : (left + right) * 0.5f;
            output[baseOut] += Sample(s, cc, i0, i1, frac) * g;
        }
        else if (cc == Channels)
        {
            for (int c = 0; c < cc; c++)
            {
                float a = s[i0 * cc + c];
                float v = frac == 0f ? a : a + (s[i1 * cc + c] - a) * frac;
                output[baseOut + c] += v * ((c & 1) == 0 ? left : right);
            }
        }
        else
        {
            float v = Sample(s, cc, i0, i1, frac);
            for (int c = 0; c < Channels; c++) output[baseOut + c] += v * ((c & 1) == 0 ? left : right);
        }
    }

    /// <summary>One clip frame (blended towards the next), its channels averaged.</summary>
    static float Sample(float[] s, int cc, int i0, int i1, float frac)
    {
        if (cc == 1)
        {
            float a = s[i0];
            return frac == 0f ? a : a + (s[i1] - a) * frac;
        }
        float sum = 0f;
        for (int c = 0; c < cc; c++)
        {
            float a = s[i0 * cc + c];
            sum += frac == 0f ? a : a + (s[i1 * cc + c] - a) * frac;
        }
        return sum / cc;
    }
}
