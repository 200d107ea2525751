namespace Darvok.Deterministic.Session;

/// <summary>Whether a session's input is confirmed locally or by a relay.</summary>
public enum SessionMode
{
    /// <summary>Every tick is verified as soon as the local players' input is in.</summary>
    Offline,

    /// <summary>Input is confirmed by the peers' relay; ticks ahead of it are predicted.</summary>
    Multiplayer,
}
