using System.Buffers.Binary;
using Marlevo.Presentation;

namespace Marlevo.Desktop.Audio;

/// <summary>--export-music DIR: writes both generated tunes as 16-bit mono WAV files, for listening to
/// them outside the game and for measuring them with audio tools.</summary>
public static class MusicExport
{
    public const string LevelsFile = "levels.wav";
    public const string VictoryFile = "victory.wav";

    /// <summary>Writes "levels.wav" and "victory.wav" into <paramref name="dir"/> (created if needed).
    /// Returns 0, or 1 after a message on standard error when the files cannot be written.</summary>
    public static int Run(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        try
        {
            Directory.CreateDirectory(dir);
            WriteWav(Path.Combine(dir, LevelsFile), ChipMusic.RenderLevel(), ChipMusic.SampleRate);
            WriteWav(Path.Combine(dir, VictoryFile), ChipMusic.RenderVictory(), ChipMusic.SampleRate);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Marlevo: could not write the music to {dir}: {e.Message}");
            return 1;
        }
    }

    /// <summary>One-channel 16-bit PCM WAV. Samples are clamped to −1..1 and scaled by 32767.</summary>
    public static void WriteWav(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        const int bytesPerSample = 2;
        int dataBytes = checked(samples.Length * bytesPerSample);
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);          // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);           // channels
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);          // bits per sample
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float x = Math.Clamp(samples[i], -1f, 1f);
            short v = (short)MathF.Round(x * 32767f, MidpointRounding.ToEven);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * bytesPerSample)..], v);
        }
        // Written whole to a temporary file, then renamed, so an interrupted export leaves no torn file.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
