namespace Marlevo.Desktop.Tests;

/// <summary>The host's own per-frame path (input, renderer, GUI drawing, presenting) allocates nothing once the
/// scene is up: the real main scene flown by the scripted pilot in a real window.</summary>
[Collection("Window")]
public sealed class SteadyFlightAllocationTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("marlevo-steady-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void SteadyFlightAllocatesNothingInTheHostAndRenderer()
    {
        var options = HostOptions.Parse(
        [
            "--pilot", "--frames", "400", "--no-audio", "--data-dir", temp, "--screenshot", Path.Combine(temp, "last.png"),
        ]);
        using var host = new DesktopHost(options);
        Assert.Equal(0, host.Run());
        var steady = host.Steady;
        Assert.NotNull(steady);
        Assert.True(steady!.Frames >= 190, $"only {steady.Frames} frames measured");
        Assert.True(steady.HostBytesPerFrame == 0,
            $"the host and renderer allocated {steady.HostBytesPerFrame:F0} bytes per frame over frames {steady.From}..{steady.To}");
    }
}
