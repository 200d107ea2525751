/*
 * Checks how NetworkConfiguration.FromEnvironment turns named settings into hosts, ports and
 * application ids. Both tests fill a dictionary and hand over its GetValueOrDefault as the lookup,
 * so an absent name reads as null and has to fall back to a default.
 */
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
        // No variable is set for the realtime stream port, so it follows the realtime port: 6000
        // fills both.
        Assert.Equal(6000, configuration.RealtimeStreamPort);
        // 70000 lies above 65535, the highest port number, so the chat port keeps its default of
        // 5057.
        Assert.Equal(5057, configuration.ChatDatagramPort);
        Assert.Equal(6100, configuration.ChatStreamPort);
        Assert.Equal("arena", configuration.RealtimeAppId);
        Assert.Equal("darvok-chat", configuration.ChatAppId);
        Assert.Equal("Relay2", configuration.RelayPlugin);
        Assert.Equal(Network.TIMEOUT_RECONNECT, configuration.Timings.Reconnect);
    }

    [Fact]
    public void A_host_and_port_address_as_the_desktop_resolves_it_wins_over_the_separate_host_and_port()
    {
        var settings = new Dictionary<string, string>
        {
            [Darvok.Client.Backend.ClientSettingsSource.REALTIME_ADDRESS_VARIABLE] = "game.example:7000",
            [NetworkConfiguration.REALTIME_HOST_VARIABLE] = "10.0.0.5",
            [NetworkConfiguration.REALTIME_PORT_VARIABLE] = "6000",
            [Darvok.Client.Backend.ClientSettingsSource.CHAT_ADDRESS_VARIABLE] = "chat.example:not-a-port",
            [NetworkConfiguration.CHAT_STREAM_PORT_VARIABLE] = "7101",
        };

        var configuration = NetworkConfiguration.FromEnvironment(settings.GetValueOrDefault);

        Assert.Equal(("game.example", 7000, 7000), (configuration.RealtimeHost, configuration.RealtimeDatagramPort, configuration.RealtimeStreamPort));
        // A port that does not parse discards the whole address, so "chat.example" goes with it
        // and the default host stays. The separately set stream port, 7101, still applies.
        Assert.Equal(("127.0.0.1", 5057, 7101), (configuration.ChatHost, configuration.ChatDatagramPort, configuration.ChatStreamPort));
    }
}
