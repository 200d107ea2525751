using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Darvok.NetworkBots.Tests;

/// <summary>Bot clients play a match through the relay over real sockets, each behind a lossy, jittery link.</summary>
/// <remarks>Alone in its collection: a minute of real time whose clocks other tests' bursts of work would only disturb.</remarks>
[Collection(nameof(RelayAgreementTests))]
public sealed class RelayAgreementTests(ITestOutputHelper output)
{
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
                Assert.True(runner.OwnInputsConfirmed >= plan.MaxTicks, $"{bot.UserId}: only {runner.OwnInputsConfirmed} own records confirmed");
                // Four bots in one test process re-simulate every misprediction of a real match (up to
                // the 60-tick window) beside the rest of the suite's test processes; a bot whose host
                // falls behind misses the relay with a run of records, which is the host, not the link.
                // The floor still fails the feedback loop it guards against (a few per cent or none on
                // time); the share itself is printed above for the record.
                Assert.True(runner.OwnInputsOnTime >= 0.95 * runner.OwnInputsConfirmed,
                    $"{bot.UserId}: {runner.OwnInputsOnTime} of {runner.OwnInputsConfirmed} own records confirmed as sent");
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
