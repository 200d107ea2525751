/*
 * Produces the bytes of a match record by having bots play a match offline. Play builds the
 * configuration, recorder and runner, then advances the runner until its verified frame reaches
 * the wanted tick. During those updates the nested driver answers the transport's polls: bot
 * decisions as input, and player data on tick 1. The bots read the runner's verified frame, so
 * driver and runner refer to each other. Before saving, the robots in the last frame are counted,
 * so an incomplete match throws instead of being returned.
 */
using System.Buffers.Binary;
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.Benchmarks.Recording;

/// <summary>A whole bot match of the game's content played through the runner with a recorder, and its record file.</summary>
internal static class RecordedBotMatch
{
    /// <summary>
    /// The division truncates, so one unit of 100 ns is added to make a step slightly longer than a
    /// tick. At a rate of 60, 10,000,000 / 60 gives 166,666, and the step becomes 166,667.
    /// </summary>
    private static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1);

    /// <summary>Plays <paramref name="seconds"/> of a match (countdown included) and returns the record file's bytes.</summary>
    public static byte[] Play(GameContent content, int robots, int seconds, int seed)
    {
        // Takes the first map with enough start positions, and throws if there is none.
        var map = content.Maps.First(m => m.StartPositions.Count >= robots);
        var config = RuntimeConfig.ToByteArray(content.CreateRuntimeConfig(map, robots, seed));
        var recorder = new MatchRecorder(MatchRecordBuild.Header(content), robots, MatchSessionGame.UPDATE_RATE, config);
        SessionRunner? runner = null;
        var slots = Enumerable.Range(0, robots).Select(i => new PlayerSlot(i)).ToArray();
        // The lambda captures the variable, not its present null, because the runner can only be
        // started once the driver exists. It must not be called before Start has returned.
        var driver = new Bots(slots.Select(s => new BotBrain(s, seed)).ToArray(), () => (Frame)runner!.VerifiedFrame);
        runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = new MatchSessionGame(content),
            Transport = new OfflineTransport(driver, slots),
            RuntimeConfig = config,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = robots,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = 0,
            Recorder = recorder,
        });
        int ticks = seconds * MatchSessionGame.UPDATE_RATE;
        while (runner.VerifiedFrame.Number < ticks)
        {
            runner.Update(OneTick);
        }
        var frame = (Frame)runner.VerifiedFrame;
        int spawned = 0;
        foreach (var _ in frame.Iterate<Status>())
        {
            spawned++;
        }
        if (spawned != robots)
        {
            throw new InvalidOperationException($"Only {spawned} of {robots} robots are in the recorded match.");
        }
        using var file = new MemoryStream();
        // Number and checksum come from the same verified frame, whose number may lie past the
        // requested tick.
        recorder.Save(file, frame.Number, frame.CalculateChecksum());
        return file.ToArray();
    }

    private sealed class Bots(BotBrain[] brains, Func<Frame> frame) : IOfflineSlotDriver
    {
        public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
        {
            flags = InputFlags.Repeatable;
            var bytes = Input.ToByteArray(brains[slot.Index].Think(frame(), tick));
            bytes.CopyTo(input);
            return bytes.Length;
        }

        public byte[]? PollCommand(PlayerSlot slot, int tick) => null;

        public byte[]? PollPlayerData(PlayerSlot slot, int tick)
        {
            if (tick != 1)
            {
                return null;
            }
            // The message is the serialized player followed by a four-byte little-endian integer,
            // the slot index plus one: slot 0 sends 1.
            var record = RuntimePlayer.ToByteArray(BotPlayers.Create(slot));
            var message = new byte[record.Length + sizeof(int)];
            record.CopyTo(message, 0);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(record.Length), slot.Index + 1);
            return message;
        }
    }
}
