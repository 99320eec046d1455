/*
 * Checksums bytes one at a time through a lookup table built once.
 */
namespace Marlevo.Replays;

/// <summary>CRC-32 (IEEE 802.3, the one zip and PNG use).</summary>
public static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Bits leave lowest first, so the polynomial is written bit-reversed.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count; empty input gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
