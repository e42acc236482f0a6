using System.Collections.Concurrent;

namespace Brindlecap.Rooms.Protocol;

/// <summary>Custom serialisable types by CLR type and by one-byte type code.</summary>
/// <remarks>Read from the network thread while the main thread may register, hence concurrent maps.</remarks>
public sealed class CustomTypeRegistry
{
    /// <summary>Lowest code a custom type may use; lower codes are the built-in <see cref="WireType"/> tags.</summary>
    public const byte FirstCustomCode = 16;

    internal sealed record Entry(Type Type, byte Code, SerializeMethod Serialize, DeserializeMethod Deserialize);

    private readonly ConcurrentDictionary<Type, Entry> _byType = new();
    private readonly ConcurrentDictionary<byte, Entry> _byCode = new();

    /// <summary>Registers (or re-registers) a type under a code; false when the code is out of range or taken by another type.</summary>
    public bool Register(Type type, byte code, SerializeMethod serialize, DeserializeMethod deserialize)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        if (code < FirstCustomCode)
        {
            return false;
        }
        if (_byCode.TryGetValue(code, out var existing) && existing.Type != type)
        {
            return false;
        }
        var entry = new Entry(type, code, serialize, deserialize);
        _byType[type] = entry;
        _byCode[code] = entry;
        return true;
    }

    internal bool TryGet(Type type, out Entry entry) => _byType.TryGetValue(type, out entry!);

    internal bool TryGet(byte code, out Entry entry) => _byCode.TryGetValue(code, out entry!);
}
