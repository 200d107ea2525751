/*
 * Plays a 300-tick offline match with one local player and two bots, records it, and replays the
 * record to show that it carries enough to rebuild the match. The live runner feeds a
 * MatchRecorder, whose saved bytes are read back and given to a ReplaySeeker with a game of its
 * own. The two runs are compared by verified events and final checksum. The seeker is then sent to
 * single ticks, whose checksums must match those the live game collected.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Recording;

/// <summary>What the runner verifies goes into the record; played back, the record gives the same frames, commands and player data included.</summary>
public class RecordedSessionTests
{
    /// <summary>
    /// Drives slots 1 and 2 from the tick number alone, with nothing random. Tick 3, for example,
    /// gives the input (1, 0, 0) and, since 3 % 10 is 3, a ping with the value 3. That is the "ping
    /// 3@3" looked for in the replay.
    /// </summary>
    private sealed class Bot : IOfflineSlotDriver
    {
        private static readonly CommandRegistry Pings = Registry();

        public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
        {
            flags = InputFlags.Repeatable;
            return TestInput.Write(input, (sbyte)(tick % 5 - 2), (sbyte)(tick / 7 % 3), 0);
        }

        public byte[]? PollCommand(PlayerSlot slot, int tick) => tick % 10 == 3 ? Pings.ToBytes(new PingCommand { Value = tick }) : null;

        public byte[]? PollPlayerData(PlayerSlot slot, int tick) => tick == 2 ? TestPlayerData.Message(slot.Index * 10, 100 + slot.Index) : null;

        private static CommandRegistry Registry()
        {
            var registry = new CommandRegistry();
            registry.Register<PingCommand>();
            return registry;
        }
    }

    [Fact]
    public void A_recorded_session_plays_back_to_the_same_checksum_every_tick_and_seeks_to_any()
    {
        var game = new TestGame();
        var recorder = new MatchRecorder(new MatchRecordHeader("test", 1), playerCount: 3, updateRate: 60, runtimeConfig: []);
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(new Bot(), [new PlayerSlot(1), new PlayerSlot(2)]),
            PlayerCount = 3,
            LocalPlayers = [new PlayerSlot(0)],
            InputDelayTicks = 1,
            ChecksumIntervalTicks = 1,
            InputProvider = (_, tick, buffer) => TestInput.Write(buffer, (sbyte)(tick % 3), 1, 0),
            GameStarted = r => r.SendPlayerData(0, TestPlayerData.Encode(4)),
            Recorder = recorder,
        });
        var log = new EventLog(runner);
        runner.Ticks(300);
        using var file = new MemoryStream();
        recorder.Save(file, runner.VerifiedFrame.Number, runner.VerifiedFrame.CalculateChecksum());
        // The record is read from a copy of the saved bytes, with a header equal to the
        // recorder's.
        var record = MatchRecordFormat.Read(new MemoryStream(file.ToArray()), new MatchRecordHeader("test", 1));

        var replayGame = new TestGame();
        var seeker = new ReplaySeeker(replayGame, record, default, snapshotSeconds: 1);
        var replayLog = new EventLog(seeker.Runner);
        seeker.Advance(record.LastTick);

        Assert.Equal(300, record.LastTick);
        Assert.Equal(log.VerifiedOnly, replayLog.VerifiedOnly);
        Assert.Contains("Verified ping 3@3", replayLog.VerifiedOnly);
        Assert.Equal(runner.VerifiedFrame.CalculateChecksum(), seeker.Runner.VerifiedFrame.CalculateChecksum());
        // A checksum interval of 1 gives each tick an entry. ToDictionary throws if a tick reports
        // twice, and the replay's separate game keeps its own checksums out of this table.
        var expected = game.Checksums.ToDictionary(c => c.Tick, c => c.Checksum);
        seeker.Load();
        // The targets go backwards as well as forwards, and 59, 60 and 61 straddle one second at
        // 60 ticks per second, which is the snapshot spacing.
        foreach (int tick in new[] { 250, 59, 60, 61, 299, 1, 130 })
        {
            seeker.Seek(tick);
            Assert.Equal(expected[tick], seeker.Runner.VerifiedFrame.CalculateChecksum());
        }
    }
}
