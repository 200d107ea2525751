using Darvok.Client.Backend;
using Darvok.Client.Wallet;

namespace Darvok.Desktop.Services;

/// <summary>Where the four local services answer, on loopback; also the content of the services file.</summary>
internal sealed record ServiceAddresses
{
    /// <summary>The process that runs them: the services file of a process that is gone is stale.</summary>
    public int ProcessId { get; init; }

    /// <summary>The back end's base address, ending with "/".</summary>
    public string BackendUrl { get; init; } = "";

    public string BridgeUrl { get; init; } = "";

    public string Host { get; init; } = "127.0.0.1";

    public int RealtimePort { get; init; }

    public int RealtimeStreamPort { get; init; }

    public int ChatPort { get; init; }

    public int ChatStreamPort { get; init; }

    /// <summary>The client settings these addresses make, by their variable names.</summary>
    public IReadOnlyDictionary<string, string> ToSettings() => new Dictionary<string, string>
    {
        [BackendSettings.TEST_URL_VARIABLE] = BackendUrl,
        [WalletSettings.BRIDGE_URL_VARIABLE] = BridgeUrl,
        [ClientSettingsSource.REALTIME_ADDRESS_VARIABLE] = $"{Host}:{RealtimePort}",
        [ClientSettingsSource.REALTIME_STREAM_PORT_VARIABLE] = RealtimeStreamPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ClientSettingsSource.CHAT_ADDRESS_VARIABLE] = $"{Host}:{ChatPort}",
        [ClientSettingsSource.CHAT_STREAM_PORT_VARIABLE] = ChatStreamPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The TCP ports a live set of services answers on (the UDP ones cannot be probed without a handshake).</summary>
    public IEnumerable<int> StreamPorts()
    {
        yield return new Uri(BackendUrl).Port;
        yield return new Uri(BridgeUrl).Port;
        yield return RealtimeStreamPort;
        yield return ChatStreamPort;
    }
}
