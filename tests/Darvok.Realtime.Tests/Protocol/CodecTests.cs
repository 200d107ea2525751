/*
 * Checks the message codec in both directions. One message filled with each kind of property value
 * is encoded, decoded and compared field by field; values and sizes that cannot be sent must fail
 * in Encode with ArgumentException, and damaged input must fail in Decode with ProtocolException.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;

namespace Darvok.Realtime.Tests.Protocol;

/// <summary>Messages survive the round trip; truncated, padded and hostile bytes are refused, never trusted.</summary>
public sealed class CodecTests
{
    [Fact]
    public void Round_trips_every_property_type()
    {
        var writer = new ProtocolWriter();
        // Leaves IsVisible and ExpectedExpectedUsers unset on purpose, so that absent fields are
        // tested together with present ones.
        var update = new SetRoomProperties
        {
            RequestId = 42,
            Properties = new PropertyTable
            {
                ["null"] = null, ["bool"] = true, ["byte"] = (byte)7, ["int"] = -5, ["long"] = long.MaxValue,
                ["string"] = "ünï", ["strings"] = new[] { "a", "" }, ["bytes"] = new byte[] { 1, 2, 3 },
            },
            ExpectedProperties = new PropertyTable { ["SkipCAS"] = null },
            IsOpen = false,
            MaxPlayers = 8,
            ExpectedUsers = ["a", "b"],
        };

        var decoded = Assert.IsType<SetRoomProperties>(RealtimeCodec.Decode(RealtimeCodec.Encode(update, writer)));

        Assert.Equal(42, decoded.RequestId);
        Assert.Equal(update.Properties.Count, decoded.Properties.Count);
        foreach (var (key, value) in update.Properties)
        {
            // Arrays compare by reference under plain equality, so the protocol's own comparison
            // is used; the key is passed as the message to name the property that failed.
            Assert.True(PropertyValues.AreEqual(value, decoded.Properties[key]), key);
        }
        // A null value is not the same as a missing key, so the key's presence is checked before
        // its value.
        Assert.True(decoded.ExpectedProperties!.ContainsKey("SkipCAS"));
        Assert.Null(decoded.ExpectedProperties["SkipCAS"]);
        Assert.False(decoded.IsOpen);
        // An unset field must come back as null; if it came back as false, the message would ask
        // to hide the room.
        Assert.Null(decoded.IsVisible);
        Assert.Equal(8, decoded.MaxPlayers);
        Assert.Equal(["a", "b"], decoded.ExpectedUsers!);
        Assert.Null(decoded.ExpectedExpectedUsers);
    }

    [Fact]
    public void Refuses_unsupported_values_and_oversized_messages_when_encoding()
    {
        var writer = new ProtocolWriter();
        // 1.5 is a double, which the property encoding does not carry, and it must be refused, not
        // rounded.
        Assert.Throws<ArgumentException>(() => RealtimeCodec.Encode(new SetRoomProperties { Properties = new PropertyTable { ["x"] = 1.5 } }, writer));
        // The data alone fills the maximum size, so the bytes that frame it push the message over.
        Assert.Throws<ArgumentException>(() => RealtimeCodec.Encode(new PluginData { Data = new byte[RealtimeProtocol.MAX_MESSAGE_SIZE] }, writer));
    }

    /// <summary>
    /// Beyond the empty row, the version stands first and the message type second. LeaveRoom is
    /// listed with nothing after the type and with two bytes after it, since input that ends early
    /// and input with bytes left over must both be refused.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        Array.Empty<byte>(),
        new byte[] { 2, (byte)MessageType.LeaveRoom, 0 },
        new byte[] { RealtimeProtocol.VERSION, 200 },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.LeaveRoom },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.LeaveRoom, 0, 0 },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.Hello, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.JoinRoom, 0, 1, 0xC3 },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.SetRoomProperties, 0, 1, 1, (byte)'k', 99 },
        new byte[] { RealtimeProtocol.VERSION, (byte)MessageType.RaiseEvent, 1, 9, 0 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Refuses_malformed_bytes(byte[] data)
    {
        // Throws accepts this exact exception type, so an index or text decoding error escaping
        // from the decoder fails the test.
        Assert.Throws<ProtocolException>(() => RealtimeCodec.Decode(data));
    }
}
