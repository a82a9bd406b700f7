/*
 * Turns a clip into a grid of grey bytes, indexed row then column with row 0 at the top, and saves
 * that grid as a PNG. Draw walks the columns once, and each column gets an envelope bar from its
 * own stretch of samples and a spectrum from a 512-sample window around the same point. WritePng
 * then compresses the finished grid, and Chunk frames each block with its length and the checksum
 * from Crc.
 */
using System.IO.Compression;
using Lunaveils.Engine.Audio;

namespace Lunaveils.SoundForge;

/// <summary>
/// Draws a clip as a picture to look at what cannot be heard here: its waveform envelope on top and a spectrogram
/// below (time across, 0 to 11 kHz up, loudness as brightness on a log scale). Clicks show as thin full-height lines,
/// aliasing as partials bending down from the top, a muddy mix as a bright smear at the bottom.
/// </summary>
internal static class Picture
{
    private const int Height = 256;
    private const int WaveHeight = 64;

    public static void Draw(PcmClip clip, string path, int pixelsPerSecond = 60)
    {
        var s = clip.Samples.Select(v => v / 32768f).ToArray();
        var width = Math.Max(64, (int)(clip.Duration * pixelsPerSecond));
        var rows = WaveHeight + Height;
        var image = new byte[rows, width];
        // Integer division rounds down: one second at 22050 Hz gives 64 columns of 344 samples.
        // The floor of 1 keeps columns advancing when there are fewer samples than columns.
        var hop = Math.Max(1, s.Length / width);
        const int size = 512;
        var re = new double[size];
        var im = new double[size];
        for (var x = 0; x < width; x++)
        {
            var start = x * hop;
            var peak = 0f;
            for (var i = start; i < Math.Min(s.Length, start + hop); i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
            var bar = (int)(peak * (WaveHeight / 2 - 1));
            for (var y = WaveHeight / 2 - bar; y <= WaveHeight / 2 + bar; y++) image[y, x] = 200;
            for (var i = 0; i < size; i++)
            {
                // The window is centred on the column's first sample, and positions outside the
                // clip read as zero.
                var at = start + i - size / 2;
                var v = at >= 0 && at < s.Length ? s[at] : 0f;
                // Hann weighting fades the window to zero at both ends, so cutting the signal
                // there does not smear energy over the spectrum.
                re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
                im[i] = 0;
            }
            Analysis.Fft(re, im);
            for (var y = 0; y < Height; y++)
            {
                // With 512 points and 256 rows this is one bin per row; the upper half of the bins
                // only mirrors the lower for real input.
                var k = y * (size / 2) / Height;
                var mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                var db = 20 * Math.Log10(mag + 1e-9);
                // Maps -70 dB to black and about +10 dB to white, so 0 dB gives 224. The row is
                // flipped to put low frequencies at the bottom.
                image[WaveHeight + Height - 1 - y, x] = (byte)Math.Clamp((db + 70) * 3.2, 0, 255);
            }
        }
        WritePng(path, image);
    }

    /// <summary>An 8-bit greyscale PNG.</summary>
    private static void WritePng(string path, byte[,] pixels)
    {
        int h = pixels.GetLength(0), w = pixels.GetLength(1);
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this scope must end
        // before raw is read for IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter type; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                for (var x = 0; x < w; x++) z.WriteByte(pixels[y, x]);
            }
        }
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits per sample; the bytes left at zero select greyscale, standard compression and
        // filtering, and no interlacing.
        header[8] = 8;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, so the
    /// two are joined before Crc runs.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
