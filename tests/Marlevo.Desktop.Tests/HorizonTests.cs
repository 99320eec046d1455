namespace Marlevo.Desktop.Tests;

/// <summary>The sea seen from high up fades into the sky's haze: down any column of the picture, from the sky
/// through the horizon to the sea, no row differs sharply from the next. A sea that stops short of the sky, or
/// meets it in another colour, leaves a step across every column.</summary>
[Collection("Window")]
public sealed class HorizonTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("marlevo-horizon-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Largest step between neighbouring rows (0..255, the worst channel) down one column, between two
    /// fractions of the picture's height.</summary>
    static int LargestStep(byte[] px, int w, int x, int y0, int y1)
    {
        int worst = 0;
        for (int y = y0; y < y1; y++)
        {
            int i = (y * w + x) * 4, j = i + w * 4;
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(px[i + c] - px[j + c]));
        }
        return worst;
    }

    // The rows are the band between the clouds and the islands of each set piece (the overlay's gauges and
    // the key guide stay outside the columns and rows looked at).
    [DisplayTheory]
    [InlineData("high", 0.35, 0.62)]
    [InlineData("high_sunset", 0.35, 0.62)]
    [InlineData("high_night", 0.35, 0.62)]
    [InlineData("ceiling", 0.35, 0.88)]
    public void From_high_up_the_sea_meets_the_sky_without_a_seam(string shot, double from, double to)
    {
        var png = Path.Combine(temp, shot + ".png");
        var (code, output, err) = HostProcessTests.Run(
            ["--shot", shot, "--frames", "150", "--screenshot", png, "--no-audio", "--data-dir", Path.Combine(temp, shot)],
            TimeSpan.FromSeconds(180));
        Assert.True(code == 0, $"exit code {code}\n{output}\n{err}");
        var (w, h, px) = PngReader.Read(png);

        // A ring or a star may cross a column; a seam crosses them all, so the typical column is what counts.
        var steps = new List<int>();
        for (int k = 0; k <= 32; k++)
            steps.Add(LargestStep(px, w, (int)(w * (0.15 + 0.7 * k / 32)), (int)(h * from), (int)(h * to)));
        steps.Sort();
        Assert.True(steps[steps.Count / 2] <= 6, $"{shot}: steps down the columns {string.Join(", ", steps)}");
    }
}
