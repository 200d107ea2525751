using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Session;

/// <summary>
/// What the runner needs from a game, and all it knows of it. The runner owns the frames and the
/// tick order; the game owns the frame type, the meaning of the input bytes and of player data.
/// Every method but <see cref="CreateContext"/> and <see cref="CreateFrame"/> is called inside
/// the tick loop and must be deterministic; <see cref="ApplyInput"/> and
/// <see cref="CalculateChecksum"/> run for every simulated tick and should allocate nothing.
/// </summary>
public interface ISessionGame
{
    /// <summary>The simulation definition (components, assets, systems, commands) for this match.</summary>
    SimulationContext CreateContext(SessionStartParameters parameters);

    /// <summary>A blank frame of the game's frame type; the runner pools and copies it.</summary>
    FrameBase CreateFrame(SimulationContext context);

    /// <summary>
    /// Sets up the first frame from the match configuration (seed, map, globals) before the
    /// systems' start-up hooks run.
    /// </summary>
    void InitializeFrame(FrameBase frame, SessionStartParameters parameters);

    /// <summary>
    /// Copies one slot's input for the frame's tick into the frame. <paramref name="input"/> is
    /// whatever the slot's client sent (possibly empty or malformed: tolerate it); the flags say
    /// whether it was repeated or the player is not present.
    /// </summary>
    void ApplyInput(FrameBase frame, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags);

    /// <summary>
    /// Decodes a raw player-data message (the game's bytes followed by the sender's actor
    /// number). Throw, or return null, when the message does not decode; the runner then drops it.
    /// </summary>
    object? DecodePlayerData(byte[] message);

    /// <summary>The checksum of a verified frame that peers compare.</summary>
    ulong CalculateChecksum(FrameBase frame);
}
