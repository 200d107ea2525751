using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Relay;
using Darvok.Networking;
using Darvok.Realtime.Lockstep;

namespace Darvok.Realtime.Server.Relay;

/// <summary>How the lockstep relay sends and how much it takes from a client before it cuts it off.</summary>
public sealed class LockstepRelayOptions
{
    /// <summary>The room plug-in name that runs the relay.</summary>
    public const string PLUGIN_NAME = LockstepWire.PLUGIN_NAME;

    /// <summary>
    /// Channel of the confirmations. Sequenced datagrams repeat the last few unacknowledged ticks,
    /// so one lost datagram costs nothing; the reliable channel would stall every later tick
    /// behind a lost one for a round trip.
    /// </summary>
    public ChannelKind ConfirmationChannel { get; set; } = ChannelKind.UnreliableSequenced;

    /// <summary>Confirmed ticks a sequenced datagram repeats at most besides the new ones, while the client has not acknowledged them.</summary>
    public int RedundantTicks { get; set; } = 3;

    /// <summary>Ticks the relay's clock runs past a tick before it confirms the tick with what it has.</summary>
    public int ToleranceTicks { get; set; } = LockstepRelaySettings.DEFAULT_TOLERANCE_TICKS;

    /// <summary>Relay messages per second a client may send, with a burst allowance; more is a flood.</summary>
    public double MessagesPerSecond { get; set; } = 240;

    public double MessageBurst { get; set; } = 480;

    /// <summary>Bad messages per second a client is allowed before it is disconnected, with a burst allowance.</summary>
    public double BadMessagesPerSecond { get; set; } = 2;

    public double BadMessageBurst { get; set; } = 20;

    /// <summary>Input this many ticks before the next tick to confirm is bad, not merely late.</summary>
    public int FarPastTicks { get; set; } = 600;

    /// <summary>Ticks past the next one to confirm that the relay keeps input for; farther ahead is bad.</summary>
    public int WindowTicks { get; set; } = 512;

    /// <summary>The largest match a client may ask for.</summary>
    public int MaxPlayers { get; set; } = 16;

    /// <summary>
    /// Asked when a room's match starts, with the room's name, its players and tick rate: the
    /// observer returned (e.g. a <see cref="MatchRecorder"/>) sees the confirmed stream in the
    /// order the clients simulate it, and is disposed when the room closes if it is disposable.
    /// Null, or a null observer, records nothing.
    /// </summary>
    public Func<string, int, int, IVerifiedInputObserver?>? RecordMatch { get; set; }

    /// <summary>Where the clients' desync reports go after a mismatch (see <see cref="DesyncReportCollector"/>); null keeps none.</summary>
    public string? DesyncReportFolder { get; set; }

    /// <summary>Least time between two log lines about one client's bad input.</summary>
    public TimeSpan BadInputLogInterval { get; set; } = TimeSpan.FromSeconds(1);
}
