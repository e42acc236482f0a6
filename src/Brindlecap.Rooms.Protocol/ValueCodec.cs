/*
 * Turns values into a one-byte type tag plus payload and back, for event contents and property
 * maps. Write picks the tag from the runtime type, while Read and Skip pick the layout from the
 * tag, so a layout change has to be made in all three. Tags from 16 up belong to custom types,
 * looked up in an optional registry by type when writing and by code when reading. The map methods
 * put a count and string keys around the same value format. No state is kept here; the position
 * lives in the reader or writer passed in.
 */
namespace Brindlecap.Rooms.Protocol;

/// <summary>Encodes and decodes the typed values carried by events and properties.</summary>
public static class ValueCodec
{
    /// <summary>Most entries a property map may carry in one packet.</summary>
    public const int MaxMapEntries = 64;

    /// <summary>Writes a value with its type tag; throws <see cref="ArgumentException"/> for unsupported types.</summary>
    public static void Write(PacketWriter w, object? value, CustomTypeRegistry? registry = null)
    {
        // The boxed type decides, with no numeric conversion: an int 5 becomes the Int tag and 00
        // 00 00 05, while a short or a double matches no built-in case and needs a registered
        // type.
        switch (value)
        {
            case null:
                w.WriteByte((byte)WireType.None);
                break;
            case int i:
                w.WriteByte((byte)WireType.Int);
                w.WriteInt(i);
                break;
            case int[] ints:
                w.WriteByte((byte)WireType.IntArray);
                WriteCount(w, ints.Length);
                foreach (var x in ints)
                {
                    w.WriteInt(x);
                }
                break;
            case string s:
                w.WriteByte((byte)WireType.String);
                w.WriteString(s);
                break;
            case string[] strings:
                w.WriteByte((byte)WireType.StringArray);
                WriteCount(w, strings.Length);
                foreach (var x in strings)
                {
                    // The format has no null element, so a null string goes out, and reads back,
                    // as an empty one.
                    w.WriteString(x ?? string.Empty);
                }
                break;
            case long l:
                w.WriteByte((byte)WireType.Long);
                w.WriteLong(l);
                break;
            case bool b:
                w.WriteByte((byte)WireType.Bool);
                w.WriteBool(b);
                break;
            case byte[] bytes:
                w.WriteByte((byte)WireType.Bytes);
                w.WriteBytes(bytes);
                break;
            // Writes code and bytes back as they were, so a value Read could not resolve can be
            // passed on without a registration.
            case CustomValue cv:
                w.WriteByte(cv.Code);
                w.WriteBytes(cv.Data);
                break;
            default:
                WriteCustom(w, value, registry);
                break;
        }
    }

    private static void WriteCount(PacketWriter w, int count)
    {
        // Must come before the cast, which would wrap: 65536 elements would be announced as 0.
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("Array longer than 65535 elements.");
        }
        w.WriteUShort((ushort)count);
    }

    private static void WriteCustom(PacketWriter w, object value, CustomTypeRegistry? registry)
    {
        if (registry is null || !registry.TryGet(value.GetType(), out var entry))
        {
            throw new ArgumentException($"Type {value.GetType().Name} cannot be sent: register it as a custom type first.");
        }
        using var stream = new MemoryStream();
        var length = entry.Serialize(stream, value);
        // Reporting 12 for 10 written bytes is refused, as the slice below would take in bytes the
        // serialiser never wrote; reporting 8 sends just the first 8.
        if (length < 0 || length > stream.Length)
        {
            throw new ArgumentException($"Serialiser of {entry.Type.Name} reported a wrong length.");
        }
        // The tag is written only after the serialiser has succeeded, so a failure in it leaves
        // the packet as it was. GetBuffer returns the whole capacity, hence the slice.
        w.WriteByte(entry.Code);
        w.WriteBytes(stream.GetBuffer().AsSpan(0, length));
    }

    /// <summary>Reads one tagged value.</summary>
    public static object? Read(ref PacketReader r, CustomTypeRegistry? registry = null)
    {
        var tag = r.ReadByte();
        switch ((WireType)tag)
        {
            case WireType.None:
                return null;
            case WireType.Int:
                return r.ReadInt();
            case WireType.IntArray:
            {
                var count = r.ReadUShort();
                // Checked before allocating, so a short packet cannot claim a large array: a count
                // of 3 needs 12 bytes left. The product is at most 262140 and cannot overflow.
                if (count * 4 > r.Remaining)
                {
                    throw new ProtocolException("Array truncated.");
                }
                var ints = new int[count];
                for (var k = 0; k < count; k++)
                {
                    ints[k] = r.ReadInt();
                }
                return ints;
            }
            case WireType.String:
                return r.ReadString();
            case WireType.StringArray:
            {
                var count = r.ReadUShort();
                // Two bytes, the length prefix, is the least a string takes, so this only bounds
                // the allocation; ReadString still checks each element.
                if (count * 2 > r.Remaining)
                {
                    throw new ProtocolException("Array truncated.");
                }
                var strings = new string[count];
                for (var k = 0; k < count; k++)
                {
                    strings[k] = r.ReadString();
                }
                return strings;
            }
            case WireType.Long:
                return r.ReadLong();
            case WireType.Bool:
                return r.ReadBool();
            case WireType.Bytes:
                return r.ReadBytes().ToArray();
        }
        if (tag < CustomTypeRegistry.FirstCustomCode)
        {
            throw new ProtocolException($"Unknown value type {tag}.");
        }
        var data = r.ReadBytes();
        if (registry is null || !registry.TryGet(tag, out var entry))
        {
            return new CustomValue(tag, data.ToArray());
        }
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        // Whatever the custom deserialiser throws becomes a ProtocolException, so a bad payload
        // fails like any other malformed packet; one that already is a ProtocolException passes
        // unchanged.
        try
        {
            return entry.Deserialize(stream, (short)data.Length);
        }
        catch (Exception e) when (e is not ProtocolException)
        {
            throw new ProtocolException($"Custom type {tag} did not deserialise: {e.Message}");
        }
    }

    /// <summary>Checks one tagged value without building it (the server relays values it never decodes).</summary>
    public static void Skip(ref PacketReader r)
    {
        // Has to advance the reader exactly as Read does, or whatever follows the value would be
        // read from the wrong offset.
        var tag = r.ReadByte();
        switch ((WireType)tag)
        {
            case WireType.None:
                return;
            case WireType.Int:
                r.ReadRaw(4);
                return;
            case WireType.IntArray:
                r.ReadRaw(r.ReadUShort() * 4);
                return;
            case WireType.String:
                r.ReadString();
                return;
            case WireType.StringArray:
            {
                var count = r.ReadUShort();
                for (var k = 0; k < count; k++)
                {
                    // Going through ReadString keeps the UTF-8 check. No count check is needed
                    // first, as nothing is allocated by count and a truncated packet throws here.
                    r.ReadString();
                }
                return;
            }
            case WireType.Long:
                r.ReadRaw(8);
                return;
            case WireType.Bool:
                r.ReadBool();
                return;
            case WireType.Bytes:
                r.ReadBytes();
                return;
        }
        if (tag < CustomTypeRegistry.FirstCustomCode)
        {
            throw new ProtocolException($"Unknown value type {tag}.");
        }
        // Only the length prefix of a custom payload is checked, so a value that passes here can
        // still fail in a receiver's deserialiser.
        r.ReadBytes();
    }

    /// <summary>Writes a property map: a count byte, then key and value pairs.</summary>
    public static void WriteMap(PacketWriter w, IReadOnlyCollection<KeyValuePair<string, object?>> map, CustomTypeRegistry? registry = null)
    {
        if (map.Count > MaxMapEntries)
        {
            throw new ArgumentException($"At most {MaxMapEntries} properties at once.");
        }
        // The limit of 64 above keeps the count within one byte.
        w.WriteByte((byte)map.Count);
        foreach (var (key, value) in map)
        {
            w.WriteString(key);
            Write(w, value, registry);
        }
    }

    /// <summary>Reads a property map written by <see cref="WriteMap"/>.</summary>
    public static Dictionary<string, object?> ReadMap(ref PacketReader r, CustomTypeRegistry? registry = null)
    {
        var count = r.ReadByte();
        if (count > MaxMapEntries)
        {
            throw new ProtocolException("Too many properties.");
        }
        var map = new Dictionary<string, object?>(count);
        for (var k = 0; k < count; k++)
        {
            var key = r.ReadString(ProtocolInfo.MaxKeyBytes);
            // The indexer lets the last of several equal keys win, where Add would throw, so the
            // map can hold fewer entries than the count.
            map[key] = Read(ref r, registry);
        }
        return map;
    }
}
