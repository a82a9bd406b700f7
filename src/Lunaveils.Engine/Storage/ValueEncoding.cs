/*
 * Forms the byte level of value storage: a writer that appends to a growing buffer and a reader
 * that walks a byte array from front to back. Their methods mirror each other, so a change of
 * layout on one side needs the same change on the other, and values already stored in the old
 * layout would be misread. In the reader all access goes through Take, which checks the bytes left
 * and moves the position.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Lunaveils.Engine.Storage;

/// <summary>Raised while decoding; the store turns it into a <see cref="CorruptValueException"/> naming the key.</summary>
internal sealed class ValueFormatException(CorruptValueReason reason, string detail) : Exception(detail)
{
    public CorruptValueReason Reason { get; } = reason;
}

/// <summary>Little-endian fixed-size numbers; strings and collections carry a 32-bit count first.</summary>
internal sealed class ValueWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    /// <summary>
    /// Keeps the allocated memory for the next value; without this call that value would be
    /// appended to the previous one.
    /// </summary>
    public void Reset() => _buffer.ResetWrittenCount();

    /// <summary>
    /// Returns a copy, so the result stays intact through a later Reset and further writes.
    /// </summary>
    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();

    public void WriteByte(byte value)
    {
        // GetSpan only lends room; the byte becomes part of the output once Advance counts it.
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value, "a stored text");
        var length = Encoding.UTF8.GetByteCount(value);
        // The length counts UTF-8 bytes, not characters: "é" is stored as 2, then two bytes. It
        // must be written before the span for the text is requested, since both use the buffer's
        // next free place.
        WriteInt32(length);
        Encoding.UTF8.GetBytes(value, _buffer.GetSpan(length));
        _buffer.Advance(length);
    }
}

internal sealed class ValueReader(byte[] data)
{
    /// <summary>
    /// Encoding.UTF8 would replace bad bytes with U+FFFD and hide the damage; this one throws, and
    /// ReadString reports it as InvalidData.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private int _position;

    public int Remaining => data.Length - _position;

    public byte ReadByte() => Take(1)[0];

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string ReadString()
    {
        var bytes = Take(ReadCount(1));
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Invalid("text is not valid UTF-8");
        }
    }

    /// <summary>A count of elements that each take at least <paramref name="minimumElementSize"/> bytes.</summary>
    public int ReadCount(int minimumElementSize)
    {
        var count = ReadInt32();
        if (count < 0) throw Invalid($"negative count {count}");
        // The product is taken as a long: 1,073,741,824 elements of 4 bytes would wrap to 0 in an
        // int and pass.
        if ((long)count * minimumElementSize > Remaining)
            throw new ValueFormatException(CorruptValueReason.EndOfData, $"count {count} runs past the end of the value");
        return count;
    }

    /// <summary>
    /// Fits only after the outermost value; inside a collection, the elements still to come would
    /// count as leftovers.
    /// </summary>
    public void ExpectEnd()
    {
        if (Remaining != 0) throw Invalid($"{Remaining} bytes left after the value");
    }

    public static ValueFormatException Invalid(string detail) => new(CorruptValueReason.InvalidData, detail);

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before the position moves, so a failed take leaves it where it was.
        if (count > Remaining)
            throw new ValueFormatException(CorruptValueReason.EndOfData, $"needs {count} more bytes, {Remaining} left");
        var span = data.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
