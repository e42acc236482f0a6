using System.Buffers.Binary;
using System.Text;

namespace Brindlecap.Rooms.Protocol;

/// <summary>Growable big-endian packet buffer; reused between packets to keep sends allocation-free.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates a writer with the given starting capacity.</summary>
    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>The underlying buffer (valid up to <see cref="Length"/>).</summary>
    public byte[] Buffer => _buffer;

    /// <summary>Forgets everything written.</summary>
    public PacketWriter Reset()
    {
        _length = 0;
        return this;
    }

    /// <summary>A copy of the written bytes.</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Grow(1)[0] = value;

    /// <summary>Writes a boolean as one byte.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit signed integer.</summary>
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16BigEndian(Grow(2), value);

    /// <summary>Writes a 16-bit unsigned integer.</summary>
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Grow(2), value);

    /// <summary>Writes a 32-bit signed integer.</summary>
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), value);

    /// <summary>Writes a 32-bit unsigned integer.</summary>
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Grow(4), value);

    /// <summary>Writes a 64-bit signed integer.</summary>
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64BigEndian(Grow(8), value);

    /// <summary>Writes raw bytes with no length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Writes a u16 length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("Byte block longer than 65535 bytes.", nameof(bytes));
        }
        WriteUShort((ushort)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Writes a string as a u16 byte length and UTF-8.</summary>
    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("String longer than 65535 UTF-8 bytes.", nameof(value));
        }
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }
}
