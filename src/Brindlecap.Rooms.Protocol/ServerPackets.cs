namespace Brindlecap.Rooms.Protocol;

/// <summary>Builds packets every server front end sends the same way, whether it holds the rooms itself or forwards to them.</summary>
public static class ServerPackets
{
    /// <summary>The answer to a completed handshake: protocol version and the server's clock in milliseconds.</summary>
    public static void Welcome(PacketWriter w, long nowMs)
    {
        w.Reset().WriteByte((byte)ServerOp.Welcome);
        w.WriteByte(ProtocolInfo.Version);
        w.WriteLong(nowMs);
    }
}
