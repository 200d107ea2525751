/*
 * Starts a multiplayer session runner that plays a single slot with a bot brain. The seat supplies
 * the slot, player count and initial tick, and the seed goes to the brain. For each input the
 * runner asks for, the brain thinks on the predicted frame and Write puts its record into the
 * runner's buffer. Once the game has started, the bot's player record is sent for the same slot.
 */
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Realtime.Lockstep;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.FillBots;

/// <summary>The networked session of one bot in the seat the relay gave it: the bot brain's input and the bot's player record.</summary>
public static class BotSession
{
    public static SessionRunner Start(MatchSessionGame game, RealtimeSessionTransport transport, byte[] runtimeConfig, LockstepSeat seat, int seed,
        int maxTicksPerUpdate = 8, Action<SessionRunner, int>? checksumMismatch = null)
    {
        ArgumentNullException.ThrowIfNull(seat);
        var slot = new PlayerSlot(seat.Slot);
        var brain = new BotBrain(slot, seed);
        // Declared before the call because the input callback captures the variable and reads it
        // when invoked. The callback therefore needs the assignment to have happened, which is
        // only after Start returns.
        SessionRunner? runner = null;
        runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = transport,
            RuntimeConfig = runtimeConfig,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = seat.PlayerCount,
            LocalPlayers = [slot],
            Mode = SessionMode.Multiplayer,
            InitialTick = seat.InitialTick,
            MaxTicksPerUpdate = maxTicksPerUpdate,
            InputProvider = (_, tick, buffer) => Write(brain.Think((Frame)runner!.PredictedFrame, tick), buffer),
            GameStarted = r => r.SendPlayerData(slot, RuntimePlayer.ToByteArray(BotPlayers.Create(slot))),
            ChecksumMismatch = checksumMismatch,
        });
        return runner;
    }

    /// <summary>Writes an input record into <paramref name="buffer"/> and returns its length.</summary>
    public static int Write(Input input, Span<byte> buffer)
    {
        var bytes = Input.ToByteArray(input);
        // Throws when the buffer is shorter than the record, so a record is never cut off.
        bytes.CopyTo(buffer);
        return bytes.Length;
    }
}
