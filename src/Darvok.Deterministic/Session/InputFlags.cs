namespace Darvok.Deterministic.Session;

/// <summary>Flags that travel with a slot's input for one tick.</summary>
[Flags]
public enum InputFlags : byte
{
    None = 0,

    /// <summary>The relay may reuse this record for later ticks whose input is late.</summary>
    Repeatable = 1,

    /// <summary>No client is connected for the slot; the input is empty or repeated.</summary>
    PlayerNotPresent = 2,

    /// <summary>A command travels with the input of this tick.</summary>
    Command = 8,
}
