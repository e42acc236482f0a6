/*
 * Checks the wire form of single values: what ValueCodec writes through PacketWriter must come
 * back equal through PacketReader, and bad bytes must end in a ProtocolException. Types outside
 * the built-in set need a CustomTypeRegistry, which maps a type to a code and a pair of
 * serialising methods. Most tests use the codec with no network; one takes the registry of a
 * RoomNetwork after CustomStream has registered its type there.
 */
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Covers the edges where an encoding tends to break: null, negative and largest integers,
    /// empty arrays, an empty string, characters longer than one byte, and a number too large for
    /// 32 bits.
    /// </summary>
    public static TheoryData<object?> Payloads => new()
    {
        null, 0, -98888, int.MaxValue, new[] { 100, -998, 0, 51 }, Array.Empty<int>(),
        "", "Starting the game...\nPlease wait", "héllo ♠♥", new[] { "-998", "Bot", "3" }, Array.Empty<string>(),
        123456789012345L, true, false, new byte[] { 0, 255, 7 },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void EveryPayloadTypeRoundTrips(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        var r = new PacketReader(w.Span);
        var back = ValueCodec.Read(ref r);
        // Being at the end shows that Read consumed exactly what Write produced. One byte too few
        // or too many would shift whatever value follows in a packet.
        Assert.True(r.AtEnd);
        Assert.Equal(value, back);

        var skip = new PacketReader(w.Span);
        // Skip has to find the same end as Read without building the value, so it is run over the
        // same bytes.
        ValueCodec.Skip(ref skip);
        Assert.True(skip.AtEnd);
    }

    [Fact]
    public void GamePlayerIsFourBytesMostSignificantFirst()
    {
        using var network = new RoomNetwork();
        Assert.True(CustomStream.Register(network));
        // Registering the same type a second time still returns true, so callers may repeat it.
        Assert.True(CustomStream.Register(network));

        var w = new PacketWriter();
        ValueCodec.Write(w, new GamePlayer { ID = 258 }, network.Types);
        // 90 is the type code, 0 4 the payload length with the high byte first, and 0 0 1 2 the
        // ID, since 258 is 1 * 256 + 2.
        Assert.Equal(new byte[] { 90, 0, 4, 0, 0, 1, 2 }, w.ToArray());

        var r = new PacketReader(w.Span);
        var back = Assert.IsType<GamePlayer>(ValueCodec.Read(ref r, network.Types));
        Assert.Equal(258, back.ID);
    }

    [Fact]
    public void CustomCodesCannotShadowBuiltInTypesOrEachOther()
    {
        var registry = new CustomTypeRegistry();
        Assert.False(registry.Register(typeof(GamePlayer), (byte)WireType.String, CustomStream.SerializeGamePlayer, CustomStream.DeserializeGamePlayer));
        Assert.True(registry.Register(typeof(GamePlayer), 90, CustomStream.SerializeGamePlayer, CustomStream.DeserializeGamePlayer));
        // Code 90 already belongs to GamePlayer, so another type asking for it is refused.
        Assert.False(registry.Register(typeof(string), 90, CustomStream.SerializeGamePlayer, CustomStream.DeserializeGamePlayer));
    }

    [Fact]
    public void UnregisteredTypesAreRefusedWhenSent()
    {
        // No registry is passed, so the codec has no code for GamePlayer and throws before
        // anything could be sent.
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new PacketWriter(), new GamePlayer()));
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 0 })]                // int cut short
    [InlineData(new byte[] { 2, 0, 3, 0, 0, 0, 1 })]    // int[] claims three elements
    [InlineData(new byte[] { 3, 0, 5, 65 })]            // string cut short
    [InlineData(new byte[] { 3, 0, 2, 0xC3, 0x28 })]    // invalid UTF-8
    [InlineData(new byte[] { 6, 2 })]                   // bool out of range
    [InlineData(new byte[] { 9 })]                      // unknown built-in tag
    [InlineData(new byte[] { 90, 0, 9, 1 })]            // custom value cut short
    [InlineData(new byte[] { })]                        // nothing at all
    public void MalformedValuesThrowProtocolExceptionOnly(byte[] bytes)
    {
        // Skip and Read are tested apart because each must check lengths and tags by itself; every
        // input here has to fail in both.
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Skip(ref r);
        });
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Read(ref r);
        });
    }

    [Fact]
    public void BadCustomPayloadBecomesProtocolException()
    {
        var registry = new CustomTypeRegistry();
        registry.Register(typeof(GamePlayer), 90, CustomStream.SerializeGamePlayer, CustomStream.DeserializeGamePlayer);
        // The framing is valid: code 90, length 2 and two bytes present. The failure therefore
        // comes from the deserialiser, which needs four bytes, and the codec must turn it into a
        // ProtocolException.
        var bytes = new byte[] { 90, 0, 2, 1, 2 };
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Read(ref r, registry);
        });
    }
}
