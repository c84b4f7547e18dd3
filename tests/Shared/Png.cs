/*
 * Walks the PNG's chunks to collect size, colour type and compressed data, inflates that data in
 * one go, then undoes each row's filter and converts the bytes to colours. Rows must be decoded
 * top to bottom, because a filter may refer to the finished row above.
 */
using System.IO.Compression;
using Murkhalls.Engine;

namespace Murkhalls.Testing;

/// <summary>Reads 8-bit RGB/RGBA PNG files (what the screenshots write) into pixels, top row first.</summary>
public static class Png
{
    public static (int Width, int Height, Color32[] Pixels) Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        // Starts at 8 to step over the PNG signature.
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
                height = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
                if (data[pos + 16] != 8) throw new NotSupportedException("only 8-bit PNGs");
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            // 12 covers the length, type and CRC fields, 4 bytes each; the CRC is not checked.
            pos += 12 + len;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new NotSupportedException($"colour type {colorType}") };
        // DeflateStream expects raw deflate data, so the two header bytes are stepped over.
        idat.Position = 2; // zlib header
        using var inflate = new DeflateStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = width * bpp;
        // Stays all zero for row 0, which has no row above; afterwards the two buffers swap roles.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte plus stride data bytes, hence stride + 1.
            int f = r[y * (stride + 1)];
            Array.Copy(r, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left neighbours come from cur after decoding, so i must ascend; they count as 0
                // in the first pixel.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                px[y * width + x] = bpp switch
                {
                    3 => new Color32(cur[o], cur[o + 1], cur[o + 2], 255),
                    4 => new Color32(cur[o], cur[o + 1], cur[o + 2], cur[o + 3]),
                    1 => new Color32(cur[o], cur[o], cur[o], 255),
                    _ => new Color32(cur[o], cur[o], cur[o], cur[o + 1]),
                };
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties favouring a, then b. With 10, 20, 5 the
    /// estimate is 25, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
