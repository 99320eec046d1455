using Marlevo.Engine;
using Marlevo.Engine.Audio;

namespace Marlevo.Presentation.Sounds;

/// <summary>The running game's effect clips, each rendered by <see cref="SoundSynth"/> the first time it is
/// asked for and kept for the rest of the run (per runtime, so it survives scene reloads).</summary>
public sealed class SoundBank
{
    readonly AudioClip?[] clips = new AudioClip?[Enum.GetValues<SoundName>().Length];

    public static SoundBank Current => Runtime.Current.Service<SoundBank>();

    public AudioClip this[SoundName name]
    {
        get
        {
            ref var clip = ref clips[(int)name];
            if (clip == null)
            {
                var samples = SoundSynth.Render(name);
                clip = new AudioClip(SoundSynth.FileName(name), samples, 1, SoundSynth.SampleRate);
            }
            return clip;
        }
    }
}
