namespace Marlevo.Desktop.Tests;

/// <summary>Frame times in whole 1/1024 s steps keep pace with real time: what one frame rounds off the next gets.</summary>
public class FrameDeltaTests
{
    [Theory]
    [InlineData(1f / 60f, 0f)]
    [InlineData(1f / 144f, 0.0004f)]
    [InlineData(1f / 30f, 0.003f)]
    [InlineData(0.0003f, 0f)]
    public void Steps_are_whole_and_their_sum_stays_within_half_a_step_of_real_time(float mean, float jitter)
    {
        var d = new FrameDelta();
        double real = 0, game = 0;
        uint h = 12345;
        var seen = new HashSet<float>();
        for (int i = 0; i < 10_000; i++)
        {
            h = h * 1664525u + 1013904223u;
            float measured = mean + ((h >> 8) / 16777216f - 0.5f) * 2f * jitter;
            float step = d.Next(measured);
            real += measured;
            game += step;
            Assert.Equal(0f, step * 1024f % 1f);
            Assert.InRange(game - real, -FrameDelta.Step / 2 - 1e-9, FrameDelta.Step / 2 + 1e-9);
            seen.Add(step);
        }
        // A steady rate gives a handful of values, which is what packs well.
        Assert.InRange(seen.Count, 1, 4 + (int)(jitter * 2 * 1024));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_measurement_is_a_frame_without_time(float measured) => Assert.Equal(0f, new FrameDelta().Next(measured));
}
