/*
 * Walks the file's chunks to gather the compressed image data, inflates it into filtered rows,
 * undoes each row's filter and widens the result to four channels. Palette, greyscale, 16-bit and
 * interlaced images throw, and chunk checksums are not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marlevo.Desktop.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the host's screenshots are) into RGBA pixels, top row first.</summary>
static class PngReader
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a four-byte length, a four-byte type, the body and a four-byte checksum.
        for (int p = 8; p + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            var body = data.AsSpan(p + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes beyond the body are the length, type and checksum.
            p += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels, so an RGB row 4 pixels wide takes
        // 13 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var img = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int cur = raw[y * (stride + 1) + 1 + x];
                // The neighbours come from img, already unfiltered, so rows and bytes must be
                // decoded in order. Those outside the image count as 0.
                int a = x >= channels ? img[y * stride + x - channels] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? img[(y - 1) * stride + x - channels] : 0;
                int v = filter switch
                {
                    0 => cur,
                    1 => cur + a,
                    2 => cur + b,
                    3 => cur + (a + b) / 2,
                    4 => cur + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the low eight bits, as PNG filters work modulo 256: 200 + 100
                // becomes 44.
                img[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = img[i * channels];
            rgba[i * 4 + 1] = img[i * channels + 1];
            rgba[i * 4 + 2] = img[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? img[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
