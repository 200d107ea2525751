/*
 * Runs an offline four-slot session in which slot 0 is local, a bot drives slot 2, and slots 1 and
 * 3 have nobody. The bot answers from the slot and tick alone and notes each input poll, so the
 * test can check the final inputs, the order of events and exactly which ticks were asked for.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class OfflineTransportTests
{
    private sealed class Bot : IOfflineSlotDriver
    {
        private static readonly CommandRegistry Pings = Registry();

        public List<(int Slot, int Tick)> Asked { get; } = new();

        public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
        {
            Asked.Add((slot.Index, tick));
            flags = InputFlags.None;
            return TestInput.Write(input, (sbyte)(slot.Index + 1), 0, 0);
        }

        /// <summary>
        /// The command comes at tick 3 and the player data at tick 2, so their events fall in
        /// different ticks.
        /// </summary>
        public byte[]? PollCommand(PlayerSlot slot, int tick) =>
            tick == 3 ? Pings.ToBytes(new PingCommand { Value = 2 }) : null;

        public byte[]? PollPlayerData(PlayerSlot slot, int tick) => tick == 2 ? TestPlayerData.Message(slot.Index * 10, 100 + slot.Index) : null;

        private static CommandRegistry Registry()
        {
            var registry = new CommandRegistry();
            registry.Register<PingCommand>();
            return registry;
        }
    }

    [Fact]
    public void Bots_drive_their_slots_slots_without_anyone_are_not_present_and_local_player_data_arrives_next_tick()
    {
        var bot = new Bot();
        var runner = Sessions.Start(new OfflineTransport(bot, new PlayerSlot[] { 2 }), playerCount: 4, local: new[] { 0 },
            mode: SessionMode.Offline, inputDelay: 1,
            input: (_, _, buffer) => TestInput.Write(buffer, -1, 0, 0),
            started: r => r.SendPlayerData(0, TestPlayerData.Encode(4)));
        var log = new EventLog(runner);
        runner.Ticks(4);

        var frame = runner.Verified();
        Assert.Equal(4, frame.Number);
        Assert.Equal((-1, true), (frame.Input(0).X, frame.Input(0).Present));
        // The bot moves by slot index plus one, so slot 2 reads 3; the local provider wrote -1 for
        // slot 0.
        Assert.Equal((3, true), (frame.Input(2).X, frame.Input(2).Present));
        Assert.False(frame.Input(1).Present);
        Assert.False(frame.Input(3).Present);
        // Four ticks ran but five were polled: with an input delay of 1, input is asked for one
        // tick ahead, up to 4 + 1 = 5.
        Assert.Equal(new[] { (2, 1), (2, 2), (2, 3), (2, 4), (2, 5) }, bot.Asked);
        Assert.Equal(new[] { "Verified spawned 0@1", "Verified spawned 2@2", "Verified ping 2@3" }, log.All);
        Assert.Equal(1, frame.GetPlayerDataRecord(0)!.ActorId);
        // The bot's message carries 100 plus the slot index as its actor number.
        Assert.Equal(102, frame.GetPlayerDataRecord(2)!.ActorId);
    }
}
