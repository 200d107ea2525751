/*
 * Checks a server-side match recording against the confirmed history that the relay server keeps
 * for the same room. The options give the relay a factory that creates the recorder, the match
 * runs to its end, and a snapshot of the recorder is then compared tick by tick and slot by slot.
 */
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;
using Darvok.Realtime.Server.Relay;

namespace Darvok.NetworkBots.Tests;

/// <summary>The relay records on the server side the same confirmed stream it sends the clients.</summary>
public sealed class RelayRecordingTests
{
    [Fact]
    public async Task The_relays_record_holds_every_confirmed_record_and_player_data()
    {
        const string room = "recorded";
        const int players = 2;
        var plan = Matches.Plan(players, seconds: 5);
        MatchRecorder? recorder = null;
        // The factory also stores the recorder in the captured local, which is how the test
        // reaches it later. Another room name gets null and leaves the local untouched.
        var options = new LockstepRelayOptions
        {
            RecordMatch = (name, slots, rate) => name == room
                ? recorder = new MatchRecorder(new MatchRecordHeader("test", 1), slots, rate, plan.ConfigBytes)
                : null,
        };
        using var server = new RelayServer(TestLoggers.None, options);
        using var match = new NetworkBotMatch(plan, Enumerable.Range(0, players).Select(i => Matches.Bot(room, i, server.Port, players)), TestLoggers.None);

        Assert.True(match.Run(TimeSpan.FromSeconds(60)), "the match did not end in time: " + Matches.Describe(match));

        var history = server.History(room, players);
        var record = await server.Server.InspectAsync(_ => recorder!.Snapshot()).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(record.LastTick >= plan.MaxTicks, $"the record ends at tick {record.LastTick}");
        // History may run past the snapshot's last tick, so later ticks are skipped; the assertion
        // above ensures that the whole planned match is still compared.
        foreach (var confirmed in history.Where(c => c.Tick <= record.LastTick))
        {
            for (int slot = 0; slot < players; slot++)
            {
                var expected = confirmed.Inputs[slot];
                Assert.Equal(expected.Input, record.Input(confirmed.Tick, slot, out var flags).ToArray());
                Assert.Equal(expected.Flags, flags);
            }
            foreach (var (slot, message) in confirmed.PlayerData)
            {
                Assert.Equal(message, record.PlayerData(confirmed.Tick, slot.Index));
            }
        }
        // Two players must give two player-data messages in total, so the inner loop cannot pass
        // merely because there was nothing to compare.
        Assert.Equal(players, history.Sum(c => c.PlayerData.Count));
    }
}
