/*
 * Plays short matches through a real relay with honest bots and hand-driven rogue clients in the
 * same room. The match's run loop calls back into the test, which steps the rogues, so bots and
 * rogues advance together. One test expects misbehaving members to be cut off and their slots to
 * end up absent, the other expects a false checksum to be reported without a disconnect.
 */
using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;

namespace Darvok.NetworkBots.Tests;

/// <summary>Members that lie about their slot, flood or send garbage are cut off; the match goes on for the rest.</summary>
public sealed class RelayBadInputTests
{
    [Fact]
    public void Rogues_are_disconnected_and_the_honest_bots_finish_and_agree()
    {
        const string room = "rogues";
        const int bots = 3;
        RogueKind[] kinds = [RogueKind.LiesAboutSlot, RogueKind.Floods, RogueKind.SendsGarbage];
        // The room is sized for rogues too: 3 bots and 3 rogues make 6 slots.
        int players = bots + kinds.Length;
        using var server = new RelayServer(TestLoggers.None);
        var plan = Matches.Plan(players, seconds: 8);
        using var match = new NetworkBotMatch(plan, Enumerable.Range(0, bots).Select(i => Matches.Bot(room, i, server.Port, players)), TestLoggers.None);
        var rogues = kinds.Select((kind, i) => new RogueClient(kind, server.Port, room, i, players)).ToArray();
        try
        {
            bool ended = match.Run(TimeSpan.FromSeconds(60), m =>
            {
                // Rogues hold still until the bots are all in the room, so they cannot disturb the
                // bots' joining.
                if (m.Bots.All(b => b.IsInRoom))
                {
                    foreach (var rogue in rogues)
                    {
                        rogue.Step();
                    }
                }
            });

            Assert.True(ended, "the match did not end in time: " + Matches.Describe(match));
            Assert.All(rogues, rogue => Assert.True(rogue.WasCutOff, $"the rogue that {rogue.Kind} is still connected ({rogue.Client.State})"));
            // An exact count also proves that no honest bot was cut off along with the rogues.
            Assert.Equal(kinds.Length, server.Relays.Statistics.CutOff);
            Assert.All(match.Bots, bot => Assert.Equal(NetworkBotPhase.Finished, bot.Phase));
            var history = server.History(room, players);
            Assert.Null(match.Disagreement(history));
            // Slots are read back from the bots instead of assumed from their index; whatever
            // remains of 0 to 5 belonged to a rogue and must be absent at the final tick.
            var bySlot = match.Bots.Select(b => b.Slot).ToHashSet();
            Assert.All(Enumerable.Range(0, players).Where(s => !bySlot.Contains(s)),
                slot => Assert.Contains(plan.MaxTicks, ConfirmedHistory.AbsentTicks(history, slot)));
        }
        finally
        {
            foreach (var rogue in rogues)
            {
                rogue.Dispose();
            }
        }
    }

    [Fact]
    public void A_checksum_that_differs_reaches_every_runner_as_a_mismatch()
    {
        const string room = "mismatch";
        const int bots = 2;
        int players = bots + 1;
        using var server = new RelayServer(TestLoggers.None);
        var plan = Matches.Plan(players, seconds: 4);
        using var match = new NetworkBotMatch(plan, Enumerable.Range(0, bots).Select(i => Matches.Bot(room, i, server.Port, players)), TestLoggers.None);
        using var rogue = new RogueClient(RogueKind.SendsWrongChecksum, server.Port, room, 0, players);

        bool ended = match.Run(TimeSpan.FromSeconds(40), m =>
        {
            if (m.Bots.All(b => b.IsInRoom))
            {
                rogue.Step();
            }
        });

        Assert.True(ended, "the match did not end in time: " + Matches.Describe(match));
        Assert.All(match.Bots, bot => Assert.Contains(RogueClient.WRONG_CHECKSUM_TICK, bot.Mismatches));
        // A wrong checksum is reported to the bots but is no ground for disconnecting its sender.
        Assert.False(rogue.WasCutOff);
    }
}
