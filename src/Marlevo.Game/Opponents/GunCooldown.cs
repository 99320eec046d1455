namespace Marlevo.Opponents;

/// <summary>The pace of one gun: at most one shot per frame, one every <c>interval</c> seconds while it may
/// fire. What is left of a frame after a shot counts towards the next one, so the rate does not depend on
/// the frame rate; a frame longer than the interval leaves at most one shot owed for the next frame; and a
/// gun that may not fire is ready again, not owed the shots it missed. Fighters and ships pace their guns
/// with it.</summary>
public struct GunCooldown
{
    float remaining;

    /// <summary>Seconds until the next shot is allowed (0 or less: now).</summary>
    public readonly float Remaining => remaining;

    /// <summary>Advances the gun by <paramref name="dt"/> seconds; true when it fires a shot in this frame.</summary>
    public bool Step(float dt, bool mayFire, float interval)
    {
        remaining -= dt;
        if (!mayFire)
        {
            if (remaining < 0f) remaining = 0f;
            return false;
        }
        if (remaining > 0f) return false;
        remaining = MathF.Max(remaining + interval, 0f);
        return true;
    }
}
