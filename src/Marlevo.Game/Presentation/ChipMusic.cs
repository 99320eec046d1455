// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.Presentation;

public static class ChipMusic
{
    public const int SampleRate = 22050;
    public static float[] RenderLevel() => new float[SampleRate];
    public static float[] RenderVictory() => new float[SampleRate];
    public static AudioClip ToClip(float[] samples, string name) => new(name, samples, 1, SampleRate);
}
