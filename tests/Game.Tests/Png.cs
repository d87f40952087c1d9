/*
 * Turns the bytes of a PNG file into plain RGBA pixels, top row first, so tests can compare
 * screenshots. It walks the chunks, takes size and colour type from the header, joins the
 * compressed data, inflates it, then undoes each row's filter from the row before. An unsupported
 * format fails or throws instead of giving wrong pixels.
 */
using System.IO.Compression;

namespace Tamsel.GameTests;

/// <summary>Just enough PNG reading for 8-bit RGB/RGBA screenshots.</summary>
internal static class Png
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= file.Length;)
        {
            // PNG numbers are big-endian: the bytes 0, 0, 1, 0 give 256.
            var length = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                Assert.Equal(8, data[8]);
                // Colour type 2 is RGB and 6 is RGBA.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            // Length, type and checksum take 4 bytes each around the data, hence 12.
            pos += 12 + length;
        }
        // The data chunks form one zlib stream, so they are joined before inflating, and reading
        // starts again at the front.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte before its pixels: 1080 × 1920 in RGB needs (3240 + 1) ×
        // 1920 = 6,222,720 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes, already unfiltered; outside the picture they
                // count as 0, which is why prev starts zeroed.
                int a = x >= channels ? row[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                row[x] = (byte)(row[x] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins with distance 2.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
