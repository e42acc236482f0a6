using System.Buffers.Binary;

namespace Brindlecap.Rooms;

/// <summary>Registers <see cref="GamePlayer"/> with a room network as custom type 90 ('Z'), four bytes, most significant first.</summary>
public static class CustomStream
{
    /// <summary>The type code of <see cref="GamePlayer"/>.</summary>
    public const byte GamePlayerTypeCode = 90;

    // One buffer for both directions, locked for the whole operation, as the network thread may serialise too.
    private static readonly byte[] MemGamePlayer = new byte[4];

    /// <summary>Registers the type; safe to call again (each table scene start does).</summary>
    public static bool Register(RoomNetwork network) =>
        network.RegisterType(typeof(GamePlayer), GamePlayerTypeCode, SerializeGamePlayer, DeserializeGamePlayer);

    /// <summary>Writes the player's ID, big-endian; reports the length 4.</summary>
    public static short SerializeGamePlayer(Stream outStream, object customObject)
    {
        var player = (GamePlayer)customObject;
        lock (MemGamePlayer)
        {
            BinaryPrimitives.WriteInt32BigEndian(MemGamePlayer, player.ID);
            outStream.Write(MemGamePlayer, 0, 4);
        }
        return 4;
    }

    /// <summary>Reads four bytes into a new <see cref="GamePlayer"/>.</summary>
    public static object DeserializeGamePlayer(Stream inStream, short length)
    {
        lock (MemGamePlayer)
        {
            inStream.ReadExactly(MemGamePlayer, 0, 4);
            return new GamePlayer { ID = BinaryPrimitives.ReadInt32BigEndian(MemGamePlayer) };
        }
    }
}
