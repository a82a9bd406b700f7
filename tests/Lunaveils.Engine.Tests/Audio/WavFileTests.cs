/*
 * Checks WavFile by writing and reading real files and by feeding it streams assembled byte by
 * byte. The round trip uses a temporary folder that Dispose removes after the test. The other
 * cases go through Build, which writes a small RIFF file whose format, chunk sizes and chunk order
 * can be bent. The expected samples are 16-bit whatever the source format, and unusable input must
 * end in InvalidDataException.
 */
using System.Text;
using Lunaveils.Engine.Audio;

namespace Lunaveils.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lunaveils-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void A_written_file_reads_back_the_same(int channels, int rate)
    {
        // The ramp covers both signs. In stereo it runs past short.MaxValue, and the unchecked
        // cast wraps the last value, 47643, to -17893.
        var samples = Enumerable.Range(0, 200 * channels).Select(i => (short)(i * 157 - 15000)).ToArray();
        var path = Path.Combine(_dir, "clip.wav");

        WavFile.Write(path, new PcmClip(samples, rate, channels));
        var back = WavFile.Read(path);

        Assert.Equal(samples, back.Samples);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the fmt chunk and 8 for the data
        // chunk's head. Each sample adds two.
        Assert.Equal(44 + samples.Length * 2, new FileInfo(path).Length);
    }

    [Fact]
    public void Unknown_chunks_are_skipped_with_their_padding()
    {
        // The extra chunk has an odd size, so a reader that missed its padding byte would look for
        // the fmt chunk one byte too early. The body is little-endian: 34 12 is 0x1234.
        var data = Build(format: 1, channels: 1, bits: 16, body: [0x34, 0x12, 0xFF, 0x7F], extraChunk: true);

        var clip = WavFile.Read(new MemoryStream(data));

        Assert.Equal(new short[] { 0x1234, short.MaxValue }, clip.Samples);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 becomes 127 * 256 = 32512. 24-bit samples keep
    /// their upper two bytes. Floats are scaled by 32767, so 0.5 gives 16384 after rounding and -1
    /// gives -32767.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, (ushort)8, new byte[] { 0, 128, 255 }, new short[] { -32768, 0, 32512 })]
    [InlineData((ushort)1, (ushort)24, new byte[] { 0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F }, new short[] { -32768, 32767 })]
    [InlineData((ushort)3, (ushort)32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new short[] { 16384, -32767 })]
    public void Other_sample_formats_become_16_bit(ushort format, ushort bits, byte[] body, short[] expected)
        => Assert.Equal(expected, WavFile.Read(new MemoryStream(Build(format, 1, bits, body))).Samples);

    [Fact]
    public void A_data_chunk_longer_than_the_file_gives_the_whole_frames_that_are_there()
    {
        // The chunk claims 1000 bytes but has 10, which is five samples. A stereo frame needs two,
        // so two frames are kept and the fifth sample is dropped.
        var data = Build(1, 2, 16, [1, 0, 2, 0, 3, 0, 4, 0, 5, 0], dataSize: 1000);

        var clip = WavFile.Read(new MemoryStream(data));

        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVE") },
        { "not WAVE", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI ") },
        { "no data chunk", Build(1, 1, 16, [], omitData: true) },
        { "three channels", Build(1, 3, 16, [0, 0, 0, 0, 0, 0]) },
        { "12-bit", Build(1, 1, 12, [0, 0]) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_files_are_refused_as_invalid_data(string what, byte[] data)
    {
        Assert.NotNull(what);
        // Assert.Throws wants this exact type, so the empty stream must not surface as an
        // end-of-stream error.
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(data)));
    }

    /// <summary>
    /// Writes RIFF, an optional LIST chunk, fmt and data, in that order. The RIFF size stays 0, so
    /// the cases that read well also show that the reader does not depend on it.
    /// </summary>
    private static byte[] Build(ushort format, ushort channels, ushort bits, byte[] body, bool extraChunk = false, int? dataSize = null, bool omitData = false)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The stated size is 3, while four bytes follow: RIFF pads odd chunks to an even
            // length without counting the pad.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(8000);
        w.Write(8000 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (!omitData)
        {
            w.Write("data"u8);
            // dataSize replaces the true length only in the chunk's head; the body is written as
            // given.
            w.Write(dataSize ?? body.Length);
            w.Write(body);
        }
        return m.ToArray();
    }
}
