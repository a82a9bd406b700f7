/*
 * Converts between WAV bytes and PcmClip. The path overloads open a file and hand it to the stream
 * overloads, which leave the caller's stream open. Reading walks the chunks in file order,
 * remembers the format fields and stops at the first data chunk, so the format must come first and
 * later chunks are never looked at. Decode then checks those fields and converts the samples to 16
 * bits. Writing puts out a fixed 44-byte header followed by the samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lunaveils.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading (PCM 8, 16, 24, 32 bit and 32-bit float; mono or stereo) into 16-bit clips, and 16-bit writing.
/// A malformed file raises <see cref="InvalidDataException"/>.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static PcmClip Read(string path)
    {
        using var f = File.OpenRead(path);
        return Read(f);
    }

    public static PcmClip Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            if (Tag(r) != "RIFF") throw new InvalidDataException("Not a WAV file: no RIFF header.");
            // The overall RIFF size is read only to move past it; the chunk sizes alone steer the
            // loop, which ends by a return or an exception.
            r.ReadUInt32();
            if (Tag(r) != "WAVE") throw new InvalidDataException("Not a WAV file: RIFF type is not WAVE.");
            ushort format = 0, channels = 0, bits = 0;
            var rate = 0;
            var haveFormat = false;
            while (true)
            {
                var id = Tag(r);
                var size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    if (size < 16) throw new InvalidDataException("WAV format chunk is too short.");
                    var fmt = r.ReadBytes((int)size);
                    if (fmt.Length < size) throw new InvalidDataException("WAV format chunk is truncated.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                    // An extensible header keeps the real encoding in the first two bytes of its
                    // sub-format GUID, at offset 24, hence the need for 26 bytes. Without this
                    // step such files would fail the format check in Decode.
                    if (format == FormatExtensible && fmt.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                    haveFormat = true;
                    Pad(r, size);
                }
                else if (id == "data")
                {
                    if (!haveFormat) throw new InvalidDataException("WAV data comes before its format chunk.");
                    return Decode(r, size, format, channels, rate, bits);
                }
                else
                {
                    Skip(r, size + (size & 1));
                }
            }
        }
        catch (EndOfStreamException e)
        {
            // Reached from a short header, tag or skip. Sample data that stops early does not come
            // here, because ReadBytes returns what it got.
            throw new InvalidDataException("WAV file ends before its data chunk.", e);
        }
    }

    public static void Write(string path, PcmClip clip)
    {
        using var f = File.Create(path);
        Write(f, clip);
    }

    public static void Write(Stream stream, PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Two bytes per sample is always even, so no pad byte follows the data. For 100 mono
        // samples this is 200, the RIFF size is 236 (the header less its first 8 bytes) and the
        // file is 244 bytes.
        var dataBytes = clip.Samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(FormatPcm);
        w.Write((ushort)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((ushort)(clip.Channels * 2));
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write(s);
    }

    /// <summary>The clip as the bytes of a WAV file.</summary>
    public static byte[] ToBytes(PcmClip clip)
    {
        using var m = new MemoryStream(44 + clip.Samples.Length * 2);
        Write(m, clip);
        return m.ToArray();
    }

    private static PcmClip Decode(BinaryReader r, uint size, ushort format, ushort channels, int rate, ushort bits)
    {
        // These checks also keep frameBytes above zero for the division below and meet the
        // conditions of the PcmClip constructor.
        if (channels is < 1 or > 2) throw new InvalidDataException($"WAV with {channels} channels is not supported (mono or stereo only).");
        if (rate <= 0) throw new InvalidDataException("WAV sample rate is not positive.");
        var valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!valid) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported.");
        var bytesPerSample = bits / 8;
        var frameBytes = bytesPerSample * channels;
        // Streams written while recording often carry a wrong size: take the whole frames that are really there.
        var data = r.ReadBytes((int)Math.Min(size, int.MaxValue));
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 2 frames,
        // and the last 2 bytes are ignored.
        var frames = data.Length / frameBytes;
        var samples = new short[frames * channels];
        var span = data.AsSpan();
        for (var i = 0; i < samples.Length; i++)
        {
            var s = span.Slice(i * bytesPerSample, bytesPerSample);
            // Wider integers keep their top 16 bits. 8-bit WAV is unsigned around 128, so 0
            // becomes -32768 and 255 becomes 32512. Floats beyond full scale are clamped, as the
            // cast would otherwise wrap.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => (short)Math.Clamp(MathF.Round(BinaryPrimitives.ReadSingleLittleEndian(s) * short.MaxValue), short.MinValue, short.MaxValue),
                (_, 8) => (short)((s[0] - 128) << 8),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (_, 24) => (short)((s[1] | (s[2] << 8)) & 0xFFFF),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        return new PcmClip(samples, rate, channels);
    }

    private static string Tag(BinaryReader r)
    {
        var b = r.ReadBytes(4);
        if (b.Length < 4) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(b);
    }

    /// <summary>
    /// Chunks start on even offsets and the pad byte is not counted in the size: a 17-byte chunk
    /// takes up 18.
    /// </summary>
    private static void Pad(BinaryReader r, uint size)
    {
        if ((size & 1) == 1) Skip(r, 1);
    }

    private static void Skip(BinaryReader r, long count)
    {
        var s = r.BaseStream;
        if (s.CanSeek)
        {
            // Seeking beyond the end need not fail by itself, so the length is checked first.
            if (s.Position + count > s.Length) throw new EndOfStreamException();
            s.Seek(count, SeekOrigin.Current);
            return;
        }
        while (count > 0)
        {
            var got = r.ReadBytes((int)Math.Min(count, 64 * 1024)).Length;
            if (got == 0) throw new EndOfStreamException();
            count -= got;
        }
    }
}
