/*
 * Turns a PNG file into a flat RGBA array so that tests can measure what the program drew. Read
 * collects the compressed data from the file's chunks, inflates it, undoes the filter of each row
 * and widens the pixels to four bytes. Pixel and CountColours then only index that array. Formats
 * the reader does not handle end in an InvalidDataException.
 */
using System.IO.Compression;

namespace Orvani.Lunaveils.Tests.Window;

/// <summary>Just enough of a PNG reader to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Rows run from the top without padding, four bytes a pixel, so pixel (x, y) starts at (y *
    /// Width + x) * 4.
    /// </summary>
    public byte[] Rgba { get; private init; } = [];

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = 0;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // their bodies are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the body and a four-byte
            // checksum; the length counts the body alone.
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read.");
                colorType = data[body + 9];
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The extra 4 steps over the checksum, which is not compared.
            pos = body + len + 4;
        }
        var channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {colorType} is not read.") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // The row above the first counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride data bytes, hence the stride
            // + 1.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left are already unfiltered; left of
                // the first pixel they count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filters require: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // x must stay below Width, since x = Width lands on the next row's first pixel.
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Distinct colours, each channel cut to its top four bits so gradients do not count every shade.</summary>
    public int CountColours()
    {
        var seen = new HashSet<int>();
        // Packs three 4-bit values into one key and leaves alpha out: 3B, 1F, 73 becomes 0x317.
        for (var i = 0; i < Rgba.Length; i += 4) seen.Add(((Rgba[i] >> 4) << 8) | ((Rgba[i + 1] >> 4) << 4) | (Rgba[i + 2] >> 4));
        return seen.Count;
    }

    private static int BigEndian(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20, 12 the
        // estimate is 18, the distances 8, 2, 6, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
