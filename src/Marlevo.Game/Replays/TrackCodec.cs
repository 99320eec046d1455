using System.Numerics;

namespace Marlevo.Replays;

/// <summary>The ghost's track, compactly: each point's time in milliseconds, position in centimetres and rotation in
/// 1/32767 steps, each as its difference from where the two points before lead (twice the last less the one before:
/// a plane flies smoothly, so what is left is small), zigzagged and written in 7-bit groups. The ghost is only seen,
/// so a centimetre is plenty.</summary>
public static class TrackCodec
{
    const int Values = 8;
    /// <summary>Longest a point can be: eight values of at most five bytes.</summary>
    public const int MaxPointBytes = Values * 5;

    public static byte[] Encode(IReadOnlyList<TrackPoint> track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var buf = new byte[track.Count * MaxPointBytes];
        int o = 0;
        Span<int> prev = stackalloc int[Values];
        Span<int> before = stackalloc int[Values];
        Span<int> now = stackalloc int[Values];
        prev.Clear();
        before.Clear();
        foreach (var p in track)
        {
            Quantise(p, now);
            for (int i = 0; i < Values; i++)
            {
                uint z = Zig(unchecked(now[i] - Predict(prev[i], before[i])));
                while (z >= 0x80) { buf[o++] = (byte)(z | 0x80); z >>= 7; }
                buf[o++] = (byte)z;
            }
            prev.CopyTo(before);
            now.CopyTo(prev);
        }
        return buf[..o];
    }

    /// <summary>The points, or null when the bytes do not hold exactly <paramref name="count"/> of them in time order.</summary>
    public static TrackPoint[]? Decode(ReadOnlySpan<byte> raw, int count)
    {
        var track = new TrackPoint[count];
        Span<int> v = stackalloc int[Values];
        Span<int> before = stackalloc int[Values];
        v.Clear();
        before.Clear();
        int o = 0;
        for (int k = 0; k < count; k++)
        {
            for (int i = 0; i < Values; i++)
            {
                uint z = 0;
                for (int shift = 0; ; shift += 7)
                {
                    if (o >= raw.Length || shift > 28) return null;
                    byte b = raw[o++];
                    z |= (uint)(b & 0x7F) << shift;
                    if (b < 0x80) break;
                }
                int last = v[i];
                v[i] = unchecked(Predict(last, before[i]) + Unzig(z));
                before[i] = last;
            }
            if (v[0] < 0 || (k > 0 && v[0] < (int)MathF.Round(track[k - 1].Time * 1000f))) return null;
            var q = new Quaternion(v[4], v[5], v[6], v[7]);
            track[k] = new TrackPoint(v[0] / 1000f, new Vector3(v[1], v[2], v[3]) / 100f,
                q.LengthSquared() > 1f ? Quaternion.Normalize(q) : Quaternion.Identity);
        }
        return o == raw.Length ? track : null;
    }

    static void Quantise(TrackPoint p, Span<int> q)
    {
        q[0] = (int)MathF.Round(p.Time * 1000f);
        q[1] = Clamp(p.Position.X * 100f); q[2] = Clamp(p.Position.Y * 100f); q[3] = Clamp(p.Position.Z * 100f);
        var r = Quaternion.Normalize(p.Rotation);
        q[4] = (int)MathF.Round(r.X * 32767f); q[5] = (int)MathF.Round(r.Y * 32767f);
        q[6] = (int)MathF.Round(r.Z * 32767f); q[7] = (int)MathF.Round(r.W * 32767f);
    }

    static int Predict(int last, int beforeLast) => unchecked(2 * last - beforeLast);

    static int Clamp(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -2e9f, 2e9f) : 0;
    static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    static int Unzig(uint z) => (int)(z >> 1) ^ -(int)(z & 1);
}
