namespace Marlevo.Desktop;

/// <summary>Turns the window's measured frame times into whole steps of 1/1024 s, carrying what is rounded off into
/// the next frame so that game time keeps pace with real time. Frame times measured to the nanosecond differ in
/// every bit of their mantissa from frame to frame; whole steps repeat (17, 17, 17, 16 … at 60 Hz), which is what
/// lets a recorded stage pack into a few kilobytes a minute. A step is exact in a float, so nothing drifts.</summary>
public sealed class FrameDelta
{
    public const float Step = 1f / 1024f;
    double carry;

    public float Next(float measured)
    {
        if (!float.IsFinite(measured) || measured < 0f) measured = 0f;
        double want = measured + carry;
        double steps = Math.Max(0.0, Math.Round(want / Step));
        carry = want - steps * Step;
        return (float)(steps * Step);
    }
}
