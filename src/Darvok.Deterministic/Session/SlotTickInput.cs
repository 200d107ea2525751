using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Players;

namespace Darvok.Deterministic.Session;

/// <summary>
/// One slot's input for one tick as the runner tracks it: what was confirmed, what a local
/// player sent, and what a prediction of the tick used (to tell whether the prediction held).
/// The input bytes themselves live in <see cref="TickInputBuffer"/>'s byte regions.
/// </summary>
internal struct SlotTickInput
{
    public bool IsConfirmed;
    public int ConfirmedLength;
    public InputFlags ConfirmedFlags;
    public byte[]? ConfirmedCommandBytes;
    public DeterministicCommand? ConfirmedCommand;

    /// <summary>Player data confirmed for the slot in this tick, decoded once on arrival.</summary>
    public PlayerDataRecord? PlayerData;

    /// <summary>The relay's report of when this local record arrived has been counted.</summary>
    public bool ArrivalReported;

    public bool HasLocal;
    public int LocalLength;
    public InputFlags LocalFlags;
    public byte[]? LocalCommandBytes;
    public DeterministicCommand? LocalCommand;

    public bool WasPredicted;
    public int UsedLength;
    public InputFlags UsedFlags;
    public byte[]? UsedCommandBytes;
}
