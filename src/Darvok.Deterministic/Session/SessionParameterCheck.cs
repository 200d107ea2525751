/*
 * Runs through the start parameters in order and throws at the first one out of range, so a single
 * exception names a single problem. The limits match how SessionRunner steps: its clock moves only
 * inside the prediction window, and its input buffer must span that window plus the input delay.
 * The buffer check therefore comes last, when both numbers are already bounded and their sum
 * cannot overflow.
 */
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session;

/// <summary>Rejects start parameters the runner cannot work with, before anything is built.</summary>
internal static class SessionParameterCheck
{
    public const int MAX_INPUT_BYTES = 1024;

    public static void Validate(SessionStartParameters p)
    {
        if (p.Game == null)
        {
            throw new ArgumentException("A session needs a game.", nameof(p));
        }
        // Only an offline session may leave the transport null.
        if (p.Transport == null && p.Mode != SessionMode.Offline)
        {
            throw new ArgumentException("A multiplayer session needs a transport.", nameof(p));
        }
        // SessionRunner marks slots with player data as bits of one ulong, so a MAX_PLAYERS above
        // 64 would make slots share bits.
        if (p.PlayerCount < 1 || p.PlayerCount > PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.PlayerCount, $"A session has 1 to {PlayerSlot.MAX_PLAYERS} player slots.");
        }
        // Add returns false for an index already present, which catches a slot listed twice. An
        // empty list passes; a null one throws.
        var seen = new HashSet<int>();
        foreach (var slot in p.LocalPlayers ?? throw new ArgumentException("The local players are missing.", nameof(p)))
        {
            if (slot.Index < 0 || slot.Index >= p.PlayerCount || !seen.Add(slot.Index))
            {
                throw new ArgumentException($"Local player slot {slot.Index} is outside the match's {p.PlayerCount} slots or given twice.", nameof(p));
            }
        }
        if (p.InitialTick < 0 || p.InitialTick > int.MaxValue / 2)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.InitialTick, "The initial tick is not negative.");
        }
        if (p.InputDelayTicks < 0 || p.InputDelayTicks > 60)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.InputDelayTicks, "The input delay is 0 to 60 ticks.");
        }
        // With a window of 0 the clock could not step past the verified tick, nor the verified
        // tick past the clock.
        if (p.MaxPredictionTicks < 1 || p.MaxPredictionTicks > 240)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.MaxPredictionTicks, "The prediction window is 1 to 240 ticks.");
        }
        if (p.MaxTicksPerUpdate < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.MaxTicksPerUpdate, "An update advances at least one tick.");
        }
        // SendChecksumIfDue tests for 0 before it divides by the interval.
        if (p.ChecksumIntervalTicks < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.ChecksumIntervalTicks, "The checksum interval is 0 (never) or more ticks.");
        }
        if (p.MaxInputBytes < 0 || p.MaxInputBytes > MAX_INPUT_BYTES)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.MaxInputBytes, $"An input record has at most {MAX_INPUT_BYTES} bytes.");
        }
        // Local input runs up to the delay past the newest predicted tick, which runs up to the
        // window past the verified one; the ring must hold all of that at once.
        int needed = p.MaxPredictionTicks + p.InputDelayTicks + 2;
        // A window of 8 with a delay of 2 needs at least 12 ticks.
        if (p.InputBufferTicks < needed || p.InputBufferTicks > 1 << 16)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.InputBufferTicks, $"The input buffer holds {needed} to 65536 ticks with this delay and window.");
        }
    }
}
