using System.Buffers.Binary;
using System.Text;

namespace Brindlecap.Rooms.Protocol;

/// <summary>Big-endian reader over one packet; every read checks bounds and throws <see cref="ProtocolException"/>.</summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads the given bytes from the start.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Offset of the next byte to read.</summary>
    public readonly int Position => _position;

    /// <summary>Bytes left to read.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>True when every byte has been read.</summary>
    public readonly bool AtEnd => _position == _data.Length;

    /// <summary>The bytes between two offsets already read.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _data.Length - _position)
        {
            throw new ProtocolException("Packet truncated.");
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new ProtocolException("Trailing bytes after packet.");
        }
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a boolean; only 0 and 1 are valid.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException("Boolean out of range."),
        };
    }

    /// <summary>Reads a 16-bit signed integer.</summary>
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    /// <summary>Reads a 32-bit signed integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    /// <summary>Reads a 32-bit unsigned integer.</summary>
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    /// <summary>Reads a 64-bit signed integer.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>Reads raw bytes with no length prefix.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    /// <summary>Reads a u16-length-prefixed byte block.</summary>
    public ReadOnlySpan<byte> ReadBytes() => Take(ReadUShort());

    /// <summary>Reads a u16-length-prefixed UTF-8 string, refusing longer than <paramref name="maxBytes"/> or invalid UTF-8.</summary>
    public string ReadString(int maxBytes = ushort.MaxValue)
    {
        var bytes = ReadBytes();
        if (bytes.Length > maxBytes)
        {
            throw new ProtocolException("String too long.");
        }
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("String is not valid UTF-8.");
        }
    }

    private static readonly UTF8Encoding Strict = new(false, true);
}
