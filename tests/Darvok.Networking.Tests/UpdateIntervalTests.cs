namespace Darvok.Networking.Tests;

/// <summary>The datagram transport's own wake-up interval is a setting: a slow one still carries messages, a nonsense one is refused.</summary>
public class UpdateIntervalTests
{
    [Fact]
    public void A_datagram_link_with_a_long_update_interval_still_carries_messages_both_ways()
    {
        var slow = LoopbackPair.Fast();
        slow.UpdateInterval = TimeSpan.FromMilliseconds(40);
        using var pair = new LoopbackPair(TransportKind.Datagram, slow, slow);
        var client = pair.Connect();
        Assert.Equal(SendResult.Queued, client.Send([1, 2, 3], ChannelKind.ReliableOrdered));
        pair.Until(() => pair.Server.Messages.Count == 1);
        Assert.Equal(SendResult.Queued, pair.Server.Connected[0].Send([4], ChannelKind.ReliableOrdered));
        pair.Until(() => pair.Client.Messages.Count == 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void An_update_interval_outside_1_to_100_ms_is_refused(int milliseconds)
    {
        var settings = new NetworkSettings { UpdateInterval = TimeSpan.FromMilliseconds(milliseconds) };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => NetworkTransports.CreateConnector(TransportKind.Datagram, settings).Dispose());
        Assert.Equal(nameof(NetworkSettings.UpdateInterval), error.ParamName);
    }
}
