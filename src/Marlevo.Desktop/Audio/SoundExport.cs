using Marlevo.Presentation.Sounds;

namespace Marlevo.Desktop.Audio;

/// <summary>--export-sounds DIR: writes every generated sound effect as a 16-bit mono WAV file named after it
/// ("engine.wav", "ring_gold.wav" …), for listening outside the game and for measuring with audio tools.</summary>
public static class SoundExport
{
    /// <summary>Writes one file per <see cref="SoundName"/> into <paramref name="dir"/> (created if needed).
    /// Returns 0, or 1 after a message on standard error when the files cannot be written.</summary>
    public static int Run(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var name in Enum.GetValues<SoundName>())
                MusicExport.WriteWav(Path.Combine(dir, SoundSynth.FileName(name) + ".wav"), SoundSynth.Render(name), SoundSynth.SampleRate);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Marlevo: could not write the sound effects to {dir}: {e.Message}");
            return 1;
        }
    }
}
