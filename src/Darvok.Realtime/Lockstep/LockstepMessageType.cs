namespace Darvok.Realtime.Lockstep;

/// <summary>The first byte of every lockstep relay message inside a room's plug-in data.</summary>
public enum LockstepMessageType : byte
{
    /// <summary>Client: asks for its seat, naming the match's tick rate and player count.</summary>
    Join = 1,

    /// <summary>Client: its slot's newest records, with the last few unacknowledged ones again.</summary>
    Input = 2,

    /// <summary>Client: a player-data message for its slot.</summary>
    PlayerData = 3,

    /// <summary>Client: the checksum of a verified tick.</summary>
    Checksum = 4,

    /// <summary>Client: asks for a range of confirmed ticks again.</summary>
    Resend = 5,

    /// <summary>Client: a chunk of its desync report of a mismatching tick (<see cref="DesyncReportWire"/>).</summary>
    DesyncReport = 6,

    /// <summary>Relay: the client's slot and the match's clock.</summary>
    Seat = 16,

    /// <summary>Relay: confirmed ticks, stamped with the relay's clock.</summary>
    Confirmations = 17,

    /// <summary>Relay: the peers' checksums of a tick differ; every client answers with its desync report.</summary>
    Mismatch = 18,
}
