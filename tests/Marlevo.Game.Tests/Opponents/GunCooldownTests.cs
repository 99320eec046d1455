/*
 * Steps a gun's cooldown by hand, without a scene, to check that its rate of fire follows elapsed
 * time and not the number of frames. Step takes the frame's seconds, the permission to fire and
 * the interval, and returns true when a shot goes off.
 */
using Marlevo.Opponents;

namespace Marlevo.Game.Tests.Opponents;

public class GunCooldownTests
{
    /// <summary>Shots in <paramref name="seconds"/> of steady permission to fire with frames cycling through <paramref name="frames"/>.</summary>
    static int Shots(float seconds, float interval, params float[] frames)
    {
        var gun = new GunCooldown();
        int shots = 0;
        double t = 0;
        // The small margin keeps rounding in the summed frame times from adding one more frame.
        for (int i = 0; t < seconds - 1e-6; i++)
        {
            float dt = frames[i % frames.Length];
            t += dt;
            if (gun.Step(dt, true, interval)) shots++;
        }
        return shots;
    }

    [Theory]
    [InlineData(new[] { 1f / 60f })]
    [InlineData(new[] { 1f / 144f })]
    [InlineData(new[] { 1f / 45f })]
    [InlineData(new[] { 1f / 30f, 1f / 90f })]
    [InlineData(new[] { 0.05f, 0.003f, 0.021f })]
    public void Ten_seconds_at_ten_a_second_give_a_hundred_shots_at_any_frame_rate(float[] frames) =>
        Assert.InRange(Shots(10f, 0.1f, frames), 100, 101);

    /// <summary>
    /// Five frames of 0.35 s span 17 whole intervals, yet only five shots and a single owed one
    /// come out; the rest are forgotten.
    /// </summary>
    [Fact]
    public void Frames_longer_than_the_interval_give_one_shot_each_and_owe_one_more_at_most()
    {
        var gun = new GunCooldown();
        for (int i = 0; i < 5; i++) Assert.True(gun.Step(0.35f, true, 0.1f));
        // One owed shot, at once; then the gun keeps its own pace.
        Assert.True(gun.Step(0.001f, true, 0.1f));
        Assert.False(gun.Step(0.001f, true, 0.1f));
        Assert.True(gun.Remaining > 0.09f);
    }

    [Fact]
    public void A_gun_held_back_is_ready_when_allowed_again_but_owes_nothing()
    {
        var gun = new GunCooldown();
        for (int i = 0; i < 120; i++) Assert.False(gun.Step(1f / 60f, false, 0.1f));
        Assert.True(gun.Step(1f / 60f, true, 0.1f));
        int more = 0;
        // Five frames last about 0.083 s, less than the interval, so a further shot here could
        // only be debt from the time held back.
        for (int i = 0; i < 5; i++) if (gun.Step(1f / 60f, true, 0.1f)) more++;
        Assert.Equal(0, more);
    }
}
