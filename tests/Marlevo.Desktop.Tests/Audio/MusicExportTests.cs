/*
 * Exports the music into a temporary folder and reads the WAV files back byte by byte, at the
 * fixed offsets of a 44-byte header. One test runs the whole export and compares it with a fresh
 * ChipMusic.Render, the other calls WriteWav alone with values at and beyond full scale.
 */
using System.Buffers.Binary;
using Marlevo.Desktop.Audio;
using Marlevo.Presentation;

namespace Marlevo.Desktop.Tests.Audio;

public sealed class MusicExportTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-export-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Run_writes_both_tunes_as_16_bit_mono_wav()
    {
        // Neither out nor music exists yet, so Run has to create both levels.
        string target = Path.Combine(dir, "out", "music");
        Assert.Equal(0, MusicExport.Run(target));

        foreach (var (file, song) in new[] { ("levels.wav", ChipMusic.Levels), ("victory.wav", ChipMusic.Victory) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(target, file));
            var b = bytes.AsSpan();
            Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8));
            // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));  // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));  // mono
            Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
            var samples = ChipMusic.Render(song);
            Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
            // Checks every 997th sample to keep long tunes quick. Rounding to 16 bits is off by at
            // most half a step; the extra 0.01 allows for float error.
            for (int i = 0; i < samples.Length; i += 997)
                Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]) / 32767f, 0.51f / 32767f);
        }
        Assert.Equal(2, Directory.GetFiles(target).Length); // no temporary files left behind
    }

    [Fact]
    public void Write_wav_clamps_and_rounds_to_full_scale()
    {
        string path = Path.Combine(dir, "edge.wav");
        MusicExport.WriteWav(path, [1.5f, -1.5f, 0.5f, -1f], 22050);
        var b = File.ReadAllBytes(path).AsSpan(44);
        // Scaling is by 32767 on both sides, so -1 gives -32767 and -32768 is not used. 0.5
        // becomes 16383.5 and rounds to 16384.
        short[] expected = [32767, -32767, 16384, -32767];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b[(2 * i)..]));
    }
}
