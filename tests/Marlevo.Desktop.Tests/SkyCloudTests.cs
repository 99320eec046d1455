/*
 * Checks the numbers behind the sky and sea without opening a window. The noise test scans one
 * shared texture channel by channel through a wrapping read, so texels on opposite edges can be
 * compared. The other tests call the sky's layer offset and the sea's fade distances directly and
 * check their results as plain vectors.
 */
using System.Numerics;
using Marlevo.Desktop.Rendering.Programs;

namespace Marlevo.Desktop.Tests;

public class SkyCloudTests
{
    static readonly Marlevo.Engine.Rendering.Texture2D Noise = NoiseTexture.Build();

    static int Channel(int x, int y, int c)
    {
        // The masks wrap a coordinate equal to Size back to 0, which holds only while Size is a
        // power of two.
        var p = Noise.Pixels[(y & (NoiseTexture.Size - 1)) * NoiseTexture.Size + (x & (NoiseTexture.Size - 1))];
        return c switch { 0 => p.r, 1 => p.g, _ => p.b };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_cloud_channel_spans_its_range_and_tiles_without_a_seam(int channel)
    {
        int lo = 255, hi = 0, inside = 0, across = 0;
        const int n = NoiseTexture.Size;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int v = Channel(x, y, channel);
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
                int stepX = Math.Abs(Channel(x + 1, y, channel) - v), stepY = Math.Abs(Channel(x, y + 1, channel) - v);
                bool wraps = x == n - 1 || y == n - 1;
                // On the last column or row only the step that crosses the edge counts; the zeros
                // keep the other direction out.
                if (wraps) across = Math.Max(across, Math.Max(x == n - 1 ? stepX : 0, y == n - 1 ? stepY : 0));
                else inside = Math.Max(inside, Math.Max(stepX, stepY));
            }
        Assert.Equal((0, 255), (lo, hi));
        // The sky repeats the tile: stepping over its edge is no rougher than stepping inside it.
        Assert.True(across <= inside, $"step across the edge {across}, inside at most {inside}");
    }

    [Fact]
    public void A_cloud_layer_slides_by_as_far_as_the_viewer_flies_and_stays_within_one_tile()
    {
        var scale = new Vector2(0.42f);
        var at = SkyProgram.LayerOffset(new Vector2(100f, -50f), 0, 1800f, scale);
        // 1800 m at a scale of 0.42 is 0.42 of a tile; 1800 / 0.42 m is a whole tile, the same picture again.
        var on = SkyProgram.LayerOffset(new Vector2(1900f, -50f), 0, 1800f, scale);
        var tile = SkyProgram.LayerOffset(new Vector2(100f + 1800f / 0.42f, -50f), 0, 1800f, scale);
        // Adding 1 before the remainder allows for an offset that wrapped: from 0.80 to 0.22 is
        // -0.58, which becomes 0.42.
        Assert.Equal(0.42f, (on.X - at.X + 1f) % 1f, 3);
        Assert.Equal(at.X, tile.X, 3);
        Assert.Equal(at.Y, on.Y, 5);
        // After an hour of wind far from the start the offset is still a fraction of a tile.
        var far = SkyProgram.LayerOffset(new Vector2(-25000f, 40000f), 6f * 3600f, 1800f, scale);
        Assert.InRange(far.X, 0f, 1f);
        Assert.InRange(far.Y, 0f, 1f);
        // At the same position, a different time alone must move the layer.
        Assert.NotEqual(SkyProgram.LayerOffset(new Vector2(100f, -50f), 600, 1800f, scale), at);
    }

    [Theory]
    [InlineData(9000f)]
    [InlineData(1200f)]
    public void The_sea_is_all_haze_before_its_rim(float far)
    {
        float rim = far * 0.98f;
        var fade = OceanProgram.FarFade(rim);
        // X is where the fade starts and Y where it ends, so Y has to fall short of the rim, 8820
        // m for a far distance of 9000.
        Assert.True(fade.X > 0f && fade.X < fade.Y, $"fade {fade}");
        Assert.True(fade.Y < rim, $"the sea still shows at its rim: fade ends at {fade.Y}, rim at {rim}");
    }
}
