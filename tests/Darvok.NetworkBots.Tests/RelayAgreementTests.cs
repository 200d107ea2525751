using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Darvok.NetworkBots.Tests;

/// <summary>Bot clients play a match through the relay over real sockets, each behind a lossy, jittery link.</summary>
/// <remarks>Alone in its collection: a minute of real time whose clocks other tests' bursts of work would only disturb.</remarks>
[Collection(nameof(RelayAgreementTests))]
public sealed class RelayAgreementTests(ITestOutputHelper output)
{
    private static string OnTime(Darvok.Deterministic.Session.SessionRunner runner) =>
        $"{runner.OwnInputsOnTime} of {runner.OwnInputsConfirmed} own records confirmed as sent; of the "
        + $"{runner.OwnInputsConfirmed - runner.OwnInputsSentLate} sent on schedule {runner.OwnInputsOnTime - runner.OwnInputsSentLateOnTime}, "
        + $"of the {runner.OwnInputsSentLate} the host sent late {runner.OwnInputsSentLateOnTime}";

    [Fact]
    public void Four_bots_agree_for_a_whole_minute_at_100_ms_with_jitter_and_loss()
    {
        const int players = 4;
        const string room = "agreement";
        using var server = new RelayServer(TestLoggers.None);
        var proxies = Enumerable.Range(0, players)
            .Select(i => new LossyUdpProxy(server.Port, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(30), 0.05, seed: i + 1))
            .ToArray();
        try
        {
            var plan = Matches.Plan(players, seconds: 60);
            using var match = new NetworkBotMatch(plan, Enumerable.Range(0, players).Select(i => Matches.Bot(room, i, proxies[i].Port, players)), TestLoggers.None);

            Assert.True(match.Run(TimeSpan.FromSeconds(150)), "the match did not end in time: " + Matches.Describe(match));

            foreach (var line in match.BotLines())
            {
                output.WriteLine(line);
            }
            var history = server.History(room, players);
            for (int slot = 0; slot < players; slot++)
            {
                var late = history.Where(c => !c.Inputs[slot].OnTime).Select(c => c.Tick).ToArray();
                output.WriteLine($"slot {slot}: {late.Length} repeated: {string.Join(",", late.Take(60))}");
            }
            Assert.All(match.Bots, bot => Assert.Equal(NetworkBotPhase.Finished, bot.Phase));
            Assert.Null(match.Disagreement(history));
            foreach (var bot in match.Bots)
            {
                var runner = bot.Runner!;
                output.WriteLine($"{bot.UserId}: {OnTime(runner)}; longest send delay {runner.MaxInputSendDelay.TotalMilliseconds:0} ms");
            }
            foreach (var bot in match.Bots)
            {
                var runner = bot.Runner!;
                Assert.True(runner.OwnInputsConfirmed >= plan.MaxTicks, $"{bot.UserId}: only {runner.OwnInputsConfirmed} own records confirmed");
                // Four bots and a relay in one test process share the host with the rest of the
                // suite: a record the host sent late against its own clock (its frame came late)
                // is the host's, not the link's or the relay's, and counts apart. What was sent on
                // time must make it; the overall share still fails a clock that falls behind and
                // stays behind, which leaves few records or none on time.
                int onSchedule = runner.OwnInputsConfirmed - runner.OwnInputsSentLate;
                int onScheduleOnTime = runner.OwnInputsOnTime - runner.OwnInputsSentLateOnTime;
                Assert.True(onScheduleOnTime >= 0.99 * onSchedule, $"{bot.UserId}: {OnTime(runner)}");
                Assert.True(runner.OwnInputsOnTime >= 0.95 * runner.OwnInputsConfirmed, $"{bot.UserId}: {OnTime(runner)}");
            }
            Assert.All(proxies, proxy => Assert.True(proxy.Dropped > 0, "the links lost nothing"));
        }
        finally
        {
            foreach (var proxy in proxies)
            {
                proxy.Dispose();
            }
        }
    }
}

[CollectionDefinition(nameof(RelayAgreementTests), DisableParallelization = true)]
public sealed class RelayAgreementCollection
{
}
