namespace Darvok.Realtime.Lockstep;

/// <summary>What the relay told a client when it joined the match: its slot and where the match's clock is.</summary>
/// <param name="Slot">The slot the client plays, or -1 when it only watches.</param>
/// <param name="RelayNextTick">The next tick the relay confirms; the ticks before it are history the client catches up on.</param>
public sealed record LockstepSeat(int Slot, int PlayerCount, int UpdateRate, int InitialTick, int RelayNextTick);
