namespace Marlevo.Presentation.Sounds;

/// <summary>A small seeded noise source of the sound effects' own (xorshift), so they never touch the game's
/// shared generator and always give the same samples.</summary>
public struct SoundNoise
{
    uint state;

    public SoundNoise(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next() => Unit() * 2f - 1f;
}
