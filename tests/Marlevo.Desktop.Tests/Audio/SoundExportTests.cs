/*
 * Exports the sound effects into a temporary folder and checks the files against what SoundSynth
 * renders. The first test walks through the SoundName values, so a new effect is covered without a
 * change here; the second checks that a failed export is reported through the exit code.
 */
using System.Buffers.Binary;
using Marlevo.Desktop.Audio;
using Marlevo.Presentation.Sounds;

namespace Marlevo.Desktop.Tests.Audio;

public sealed class SoundExportTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-sounds-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Run_writes_every_effect_as_a_wav_file_of_its_samples()
    {
        string target = Path.Combine(dir, "out", "sounds");
        Assert.Equal(0, SoundExport.Run(target));

        var names = Enum.GetValues<SoundName>();
        foreach (var name in names)
        {
            var b = File.ReadAllBytes(Path.Combine(target, SoundSynth.FileName(name) + ".wav")).AsSpan();
            Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
            Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            var samples = SoundSynth.Render(name);
            // Offset 40 holds the length of the sample data in bytes, two for each sample.
            Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
            for (int i = 0; i < samples.Length; i += 331)
                Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]) / 32767f, 0.51f / 32767f);
        }
        // Equal counts also show that no two effects share a file name and that nothing else is
        // left in the folder.
        Assert.Equal(names.Length, Directory.GetFiles(target).Length);
    }

    [Fact]
    public void A_target_that_cannot_be_a_folder_fails_with_exit_code_1()
    {
        string file = Path.Combine(dir, "taken");
        File.WriteAllText(file, "");
        // The parent of the target is an ordinary file, so the folder cannot be created. Run has
        // to turn that into a return value of 1; an exception would fail the test.
        Assert.Equal(1, SoundExport.Run(Path.Combine(file, "sounds")));
    }
}
