using Darvok.Client.Online;

namespace Darvok.Client.Tests.Online;

public sealed class NetworkConfigurationTests
{
    [Fact]
    public void The_environment_sets_addresses_ids_and_the_relay_and_a_bad_port_keeps_its_default()
    {
        var environment = new Dictionary<string, string>
        {
            [NetworkConfiguration.REALTIME_HOST_VARIABLE] = " 10.0.0.5 ",
            [NetworkConfiguration.REALTIME_PORT_VARIABLE] = "6000",
            [NetworkConfiguration.CHAT_PORT_VARIABLE] = "70000",
            [NetworkConfiguration.CHAT_STREAM_PORT_VARIABLE] = "6100",
            [NetworkConfiguration.REALTIME_APP_ID_VARIABLE] = "arena",
            [NetworkConfiguration.RELAY_PLUGIN_VARIABLE] = "Relay2",
        };

        var configuration = NetworkConfiguration.FromEnvironment(environment.GetValueOrDefault);

        Assert.Equal("10.0.0.5", configuration.RealtimeHost);
        Assert.Equal(6000, configuration.RealtimeDatagramPort);
        Assert.Equal(6000, configuration.RealtimeStreamPort);
        Assert.Equal(5057, configuration.ChatDatagramPort);
        Assert.Equal(6100, configuration.ChatStreamPort);
        Assert.Equal("arena", configuration.RealtimeAppId);
        Assert.Equal("darvok-chat", configuration.ChatAppId);
        Assert.Equal("Relay2", configuration.RelayPlugin);
        Assert.Equal(Network.TIMEOUT_RECONNECT, configuration.Timings.Reconnect);
    }
}
