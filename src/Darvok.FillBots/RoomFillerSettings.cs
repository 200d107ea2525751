using Darvok.Networking;

namespace Darvok.FillBots;

/// <summary>Where the room filler finds the realtime server and the back end, and how long a room waits for players before bots come.</summary>
public sealed class RoomFillerSettings
{
    /// <summary>The variable that turns the filler off ("false", "0" or "off").</summary>
    public const string ENABLED_VARIABLE = "DARVOK_FILL_BOTS";

    /// <summary>The variable with the seconds a room waits before bots fill it.</summary>
    public const string WAIT_VARIABLE = "DARVOK_FILL_BOTS_WAIT";

    public bool Enabled { get; init; } = true;

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; }

    public TransportKind Transport { get; init; } = TransportKind.Datagram;

    public string AppId { get; init; } = "darvok";

    public string AppVersion { get; init; } = "1.0";

    /// <summary>The back end the bots sign in to with wallets of their own; none connects them without a token (a server that checks no sign-ins).</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>How long players wait in a room before bots fill it.</summary>
    public TimeSpan Wait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The car the bots' robots are shown as.</summary>
    public string Car { get; init; } = "Fighter";

    /// <summary>The two switches from <paramref name="environment"/>, over these settings.</summary>
    public RoomFillerSettings WithEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        bool enabled = environment(ENABLED_VARIABLE)?.Trim().ToLowerInvariant() is not ("false" or "0" or "off" or "no");
        var wait = double.TryParse(environment(WAIT_VARIABLE), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && seconds >= 0 && seconds <= 3600 ? TimeSpan.FromSeconds(seconds) : Wait;
        return new RoomFillerSettings
        {
            Enabled = Enabled && enabled, Host = Host, Port = Port, Transport = Transport, AppId = AppId, AppVersion = AppVersion,
            BackendUrl = BackendUrl, Wait = wait, Car = Car,
        };
    }
}
