/*
 * Kills one of four bots during a match and brings it back as a new client two seconds later. The
 * run callback works as a small state machine over two captured locals, the time of the kill and
 * the revived bot. Afterwards the confirmed history must show the slot absent only between the
 * kill and the closing stretch, and must agree with what the bots computed.
 */
using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;

namespace Darvok.NetworkBots.Tests;

/// <summary>A bot client that dies mid-match comes back in a new client with the same user id.</summary>
public sealed class RelayRejoinTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_killed_bot_rejoins_catches_up_on_the_history_and_agrees_while_the_others_saw_its_slot_absent()
    {
        const int players = 4;
        const string room = "rejoin";
        const int killAtTick = 480;
        using var server = new RelayServer(TestLoggers.None);
        var plan = Matches.Plan(players, seconds: 25);
        using var match = new NetworkBotMatch(plan, Enumerable.Range(0, players).Select(i => Matches.Bot(room, i, server.Port, players)), TestLoggers.None);
        var victim = match.Bots[^1];
        TimeSpan? killedAt = null;
        NetworkBot? revived = null;

        bool ended = match.Run(TimeSpan.FromSeconds(90), m =>
        {
            // Waits for verified frame 480, so the slot has confirmed play behind it before the
            // kill; the null check makes the kill happen once.
            if (killedAt == null && victim.Phase == NetworkBotPhase.Playing && victim.Runner!.VerifiedFrame.Number >= killAtTick)
            {
                victim.Kill();
                killedAt = m.Now;
            }
            if (killedAt is { } at && revived == null && m.Now - at > TimeSpan.FromSeconds(2))
            {
                // Index 3 is the victim's own, so the newcomer carries the same user id and should
                // get the old slot back.
                revived = m.Add(Matches.Bot(room, players - 1, server.Port, players));
            }
        });

        Assert.True(ended, "the match did not end in time: " + Matches.Describe(match));
        output.WriteLine(Matches.Describe(match));
        Assert.NotNull(revived);
        // The victim is left out because a killed bot does not finish.
        Assert.All(match.Bots.Where(b => b != victim), bot => Assert.Equal(NetworkBotPhase.Finished, bot.Phase));
        Assert.Equal(victim.Slot, revived.Slot);
        var history = server.History(room, players);
        var absent = ConfirmedHistory.AbsentTicks(history, revived.Slot).ToArray();
        Assert.NotEmpty(absent);
        Assert.True(absent.Min() > killAtTick, $"slot {revived.Slot} was absent from tick {absent.Min()}, before it was killed");
        Assert.True(absent.Max() < plan.MaxTicks - 60, $"slot {revived.Slot} was still absent at tick {absent.Max()}");
        Assert.Null(match.Disagreement(history));
        Assert.True(revived.Runner!.VerifiedFrame.Number >= plan.MaxTicks);
    }
}
