using System.Collections.Concurrent;
using Marlevo.Engine;
using Marlevo.Engine.Audio;

namespace Marlevo.Presentation.Sounds;

/// <summary>The running game's effect clips, per runtime so they survive scene reloads. The samples of each
/// effect are rendered by <see cref="SoundSynth"/> once per process (they are the same every time) and each
/// runtime's clip gets its own copy, so no runtime can change another's sound.</summary>
public sealed class SoundBank
{
    static readonly ConcurrentDictionary<SoundName, float[]> Rendered = new();

    readonly AudioClip?[] clips = new AudioClip?[Enum.GetValues<SoundName>().Length];

    public static SoundBank Current => Runtime.Current.Service<SoundBank>();

    public AudioClip this[SoundName name]
    {
        get
        {
            ref var clip = ref clips[(int)name];
            if (clip == null)
            {
                var samples = (float[])Rendered.GetOrAdd(name, SoundSynth.Render).Clone();
                clip = new AudioClip(SoundSynth.FileName(name), samples, 1, SoundSynth.SampleRate);
            }
            return clip;
        }
    }

    /// <summary>Makes every clip now, so that none is made (and allocated) in the middle of a flight.</summary>
    public void MakeAll()
    {
        foreach (var name in Enum.GetValues<SoundName>()) _ = this[name];
    }
}
