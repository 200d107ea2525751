/*
 * Runs whole matches of several peers over simulated links with set latency, jitter and loss, in
 * simulated time. Each test builds a NetworkMatch through Match, runs it, and then checks clock
 * lead, on-time records or stalls. AssertAgreement compares every peer's checksums with an offline
 * replay of the same match, and Report prints the measured figures to the test output.
 */
using System.Globalization;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Xunit.Abstractions;

namespace Darvok.Deterministic.Tests.Session;

/// <summary>
/// Matches over slow links with the default window: the clocks follow the relay's, so each
/// peer's own records reach the relay in time instead of being replaced by repeats.
/// </summary>
public class SessionLatencyTests
{
    private readonly ITestOutputHelper _output;

    public SessionLatencyTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The prediction window stays at the default in each match, so the tests vary only the link,
    /// the seed, the buffer and the number of peers.
    /// </summary>
    private static NetworkMatch Match(int latencyMs, int jitterMs, int lossPerThousand, int seed, int? bufferTicks = null, int peers = 4) =>
        new(peers, new SimulatedLinkSettings
        {
            Latency = TimeSpan.FromMilliseconds(latencyMs),
            Jitter = TimeSpan.FromMilliseconds(jitterMs),
            LossPerThousand = lossPerThousand,
        }, seed, window: SessionStartParameters.DEFAULT_MAX_PREDICTION_TICKS, bufferTicks: bufferTicks);

    [Theory]
    [InlineData(0, 0, 50)]
    [InlineData(30, 10, 50)]
    [InlineData(60, 20, 50)]
    [InlineData(80, 30, 50)]
    [InlineData(100, 40, 50)]
    [InlineData(150, 40, 50)]
    [InlineData(200, 60, 50)]
    [InlineData(250, 0, 50)]
    [InlineData(250, 60, 50)]
    public void Own_records_reach_the_relay_in_time_at_every_supported_latency(int latencyMs, int jitterMs, int lossPerThousand)
    {
        // Latency plus jitter gives each row its own fixed seed, for example 250 + 60 = 310, so a
        // failing row can be run again alike.
        var match = Match(latencyMs, jitterMs, lossPerThousand, seed: latencyMs + jitterMs);
        match.Run(TimeSpan.FromSeconds(8));

        double share = match.OnTimeShare();
        // The figures are written before the assertion, so they are there to read when the share
        // falls short.
        Report(match, latencyMs, jitterMs, lossPerThousand);
        Assert.True(share >= 0.99, $"only {share:P1} of the own records were confirmed as sent");
        AssertAgreement(match);
    }

    [Theory]
    [InlineData(100, 40, 150)]
    [InlineData(250, 60, 150)]
    public void At_fifteen_percent_loss_the_share_is_reported_and_the_peers_still_agree(int latencyMs, int jitterMs, int lossPerThousand)
    {
        // At 150 lost per thousand no minimum share is asserted; only agreement between the peers
        // is required.
        var match = Match(latencyMs, jitterMs, lossPerThousand, seed: 7);
        match.Run(TimeSpan.FromSeconds(8));
        Report(match, latencyMs, jitterMs, lossPerThousand);
        AssertAgreement(match);
    }

    /// <summary>
    /// The first argument only names the row in the test results. In the last row, 1500 ms of
    /// jitter is 90 ticks at 60 a second, more than the 70-tick buffer holds, which is what forces
    /// confirmations past its end.
    /// </summary>
    [Theory]
    [InlineData("jitter far above the latency", 5, 900, 0, null)]
    [InlineData("half the datagrams lost", 40, 20, 500, null)]
    [InlineData("jitter beyond a small input buffer", 10, 1500, 100, 70)]
    public void Stall_patterns_end_in_bounded_time_with_agreement(string _, int latencyMs, int jitterMs, int lossPerThousand, int? bufferTicks)
    {
        var match = Match(latencyMs, jitterMs, lossPerThousand, seed: 3, bufferTicks: bufferTicks, peers: 3);
        string? stalled = match.RunUntilVerified(lastTick: 600, stallTime: TimeSpan.FromSeconds(20));
        Report(match, latencyMs, jitterMs, lossPerThousand);
        // Null means that tick 600 was verified; anything else is the account of a stall.
        Assert.Null(stalled);
        if (bufferTicks != null)
        {
            // Confirmations came in past the small buffer; they were asked for again, not lost.
            Assert.Contains(match.Peers.SelectMany(p => p.Log.Entries), e => e.Message.Contains("asked for again", StringComparison.Ordinal));
        }
        // 600 ticks are 10 seconds of play, so the bound leaves twelve times that for recovery. It
        // is simulated time, so the speed of the test machine does not matter.
        Assert.True(match.Network.Now < TimeSpan.FromSeconds(120), $"600 ticks took {match.Network.Now} of simulated time");
        AssertAgreement(match);
    }

    [Fact]
    public void The_clock_leads_the_relay_by_about_the_one_way_delay_and_never_runs_backwards()
    {
        var match = Match(latencyMs: 100, jitterMs: 0, lossPerThousand: 0, seed: 5, peers: 2);
        var newest = match.Peers.Select(p => p.Runner.PredictedFrame.Number).ToArray();
        // The callback compares each peer with its own last value during the run, because a step
        // back that was made up later would not show at the end.
        match.Run(TimeSpan.FromSeconds(8), _ =>
        {
            for (int p = 0; p < newest.Length; p++)
            {
                Assert.True(match.Peers[p].Runner.PredictedFrame.Number >= newest[p], "the predicted tick went back");
                newest[p] = match.Peers[p].Runner.PredictedFrame.Number;
            }
        });
        foreach (var peer in match.Peers)
        {
            // 100 ms one way is 6 ticks; the input delay of 2 ticks covers part of it, a margin adds one.
            double leadTicks = peer.Runner.AverageClockLead.TotalSeconds * 60;
            // The expected lead is about 6 - 2 + 1 = 5 ticks, and the range leaves room on both
            // sides of it.
            Assert.InRange(leadTicks, 3.5, 8);
            Assert.InRange(peer.Runner.RoundTrip.TotalMilliseconds, 190, 230);
            // Without jitter or loss, nothing excuses a late record, so the share must be exactly
            // one.
            Assert.Equal(1.0, match.OnTimeShare());
        }
    }

    /// <summary>
    /// Peers may stop at different verified ticks. The replay therefore runs to the furthest of
    /// them, so that each recorded checksum has an offline value to be compared with.
    /// </summary>
    private void AssertAgreement(NetworkMatch match)
    {
        var offline = match.Replay(match.Peers.Max(p => p.Runner.VerifiedFrame.Number));
        foreach (var peer in match.Peers)
        {
            Assert.All(peer.Game.Checksums, c => Assert.Equal(offline[c.Tick], c.Checksum));
            Assert.Empty(peer.Mismatches);
        }
    }

    /// <summary>
    /// Figures are the worst over the peers where that matters: the largest rollback and the lowest
    /// verified tick. Loss is divided by 10.0, not 10, so that 5 per thousand prints as 0.5% and
    /// not 0%.
    /// </summary>
    private void Report(NetworkMatch match, int latencyMs, int jitterMs, int lossPerThousand) =>
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"latency {latencyMs} ms, jitter {jitterMs} ms, loss {lossPerThousand / 10.0}%: own records on time {match.OnTimeShare():P1}, "
            + $"lead {match.Peers.Average(p => p.Runner.AverageClockLead.TotalMilliseconds):0} ms, "
            + $"largest rollback {match.Peers.Max(p => p.Runner.MaxRollbackTicks)} ticks, verified {match.Peers.Min(p => p.Runner.VerifiedFrame.Number)}, "
            + $"log lines {match.Peers.Sum(p => p.Log.Entries.Count)}"));
}
