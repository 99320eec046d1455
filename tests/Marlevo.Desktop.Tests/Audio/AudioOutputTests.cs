using Marlevo.Desktop.Audio;
using Marlevo.Engine;

namespace Marlevo.Desktop.Tests.Audio;

// Raylib keeps one global state for the window and the sound device: never opened from two tests at once.
[Collection("Window")]
public class AudioOutputTests
{
    [Fact]
    public void Start_opens_the_device_or_runs_silent_after_one_warning()
    {
        var rt = new Runtime();
        var output = AudioOutput.Start(rt);
        int warnings = rt.Log.Entries.Count(e => e.Level == LogLevel.Warning);
        if (output == null)
        {
            Assert.Equal(1, warnings);
        }
        else
        {
            // A machine with a sound device (or an ALSA null device): the stream runs and closes cleanly.
            Assert.Equal(0, warnings);
            output.Update();
            output.Dispose();
            output.Dispose();
        }
    }
}
