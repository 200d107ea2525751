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

    [Fact]
    public void A_quiet_datagram_link_answers_at_once_rather_than_at_its_next_update()
    {
        // Every link is idle at once and wakes by itself once a second: twenty round trips that each
        // waited for those wake-ups would take forty seconds, far past the pair's time-out.
        var sleepy = LoopbackPair.Fast();
        sleepy.UpdateInterval = TimeSpan.FromMilliseconds(100);
        sleepy.IdleUpdateInterval = TimeSpan.FromSeconds(1);
        sleepy.ActiveWindow = TimeSpan.Zero;
        using var pair = new LoopbackPair(TransportKind.Datagram, sleepy, sleepy);
        var client = pair.Connect();
        var server = pair.Server.Connected[0];
        for (int i = 1; i <= 20; i++)
        {
            Assert.Equal(SendResult.Queued, client.Send([(byte)i], ChannelKind.ReliableOrdered));
            pair.Until(() => pair.Server.Messages.Count == i);
            Assert.Equal(SendResult.Queued, server.Send([(byte)i], i % 2 == 0 ? ChannelKind.ReliableOrdered : ChannelKind.UnreliableSequenced));
            pair.Until(() => pair.Client.Messages.Count == i);
        }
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
