namespace Darvok.Deterministic.Session.Recording;

/// <summary>
/// Sees the confirmed stream as the runner simulates its verified ticks: every slot's record in
/// slot order, then the player data taken in for the tick. Called inside a tick: allocate nothing.
/// </summary>
public interface IVerifiedInputObserver
{
    void OnVerifiedInput(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command);

    /// <summary>A player-data message (ending with the sender's actor number) confirmed for the tick.</summary>
    void OnVerifiedPlayerData(int tick, int slot, byte[] message);
}
