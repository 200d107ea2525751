/*
 * Runs whole matches, mostly through the command line, and reads the results from the printed
 * lines. The output ends with ticks, checksum and ticks_per_second in that order, and a networked
 * run puts its peers_agree line just before them, so tests index from the end. One test calls
 * NetworkMatch directly because it has to cut a peer off in the middle of the match.
 */
using System.Text.RegularExpressions;

namespace Darvok.SimCli.Tests;

public class SimCliMatchTests
{
    [Fact]
    public void A_short_match_prints_the_standings_and_ends_with_the_three_closing_lines()
    {
        // The map is given in lower case though it is listed as "Quarry", so the lookup must
        // accept that. Five seconds at 60 ticks a second give the 300 ticks expected below.
        var run = SimCliRun.Of("--map", "quarry", "--players", "4", "--seconds", "5", "--seed", "7");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        Assert.Empty(run.Errors);
        var last = run.Output[^3..];
        Assert.Equal("ticks: 300", last[0]);
        Assert.Matches(new Regex("^checksum: 0x[0-9a-f]{16}$"), last[1]);
        Assert.Matches(new Regex("^ticks_per_second: [0-9]+$"), last[2]);
        int header = Array.IndexOf(run.Output, Match.Standings.HEADER);
        Assert.True(header >= 0);
        var rows = run.Output.Skip(header + 1).Take(4).ToArray();
        Assert.All(rows, r => Assert.Contains("Bot ", r));
        // The order of the standings depends on how the match went, so both sides are sorted and
        // only the set of names, Bot 1 to Bot 4, is compared.
        Assert.Equal(Enumerable.Range(0, 4).Select(s => $"Bot {s + 1}").Order(), rows.Select(r => Regex.Match(r, "Bot [0-9]+").Value).Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_checksum_and_another_seed_another()
    {
        // Every call plays a new match, so comparing seed 11 with itself compares two separate
        // runs.
        string Checksum(string seed) => SimCliRun.Of("--players", "3", "--seconds", "2", "--seed", seed).Value("checksum");
        Assert.Equal(Checksum("11"), Checksum("11"));
        Assert.NotEqual(Checksum("11"), Checksum("12"));
    }

    [Fact]
    public void A_replay_from_the_halfway_snapshot_agrees()
    {
        var run = SimCliRun.Of("--players", "6", "--seconds", "6", "--verify");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        Assert.Contains(run.Output, l => l.StartsWith("verify: ok", StringComparison.Ordinal));
    }

    [Fact]
    public void Peers_over_a_lossy_network_agree_with_the_offline_replay()
    {
        // The loss is a percentage here, while the Settings record used in code takes it per
        // thousand: 2.5 on the command line corresponds to 25 there.
        var run = SimCliRun.Of("--players", "5", "--seconds", "5", "--peers", "3", "--latency", "40", "--jitter", "20", "--loss", "2.5", "--verify");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        Assert.Equal("peers_agree: yes", run.Output[^4]);
        Assert.Contains(run.Output, l => l.StartsWith("verify: ok", StringComparison.Ordinal));
        Assert.Equal("ticks: 300", run.Output[^3]);
    }

    [Fact]
    public void A_networked_match_reports_its_figures_beside_the_agreement()
    {
        var run = SimCliRun.Of("--players", "4", "--seconds", "4", "--peers", "2", "--latency", "150", "--jitter", "40", "--loss", "5");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        Assert.Equal("peers_agree: yes", run.Output[^4]);
        var onTime = Regex.Match(run.Value("inputs_on_time"), "^([0-9]+\\.[0-9])% \\([0-9]+ of [0-9]+ own records\\)$");
        Assert.True(onTime.Success, run.Value("inputs_on_time"));
        // The captured share is parsed with the invariant culture, as the tool prints a point
        // whatever the machine's locale. At least 99 percent of the inputs must arrive in time.
        Assert.True(decimal.Parse(onTime.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 99m, run.Value("inputs_on_time"));
        Assert.Equal("4/4", run.Value("robots_spawned"));
        // At least one tick must have been rolled back, which shows that the delay had an effect;
        // the upper bound of 60 ticks is one second.
        Assert.InRange(int.Parse(run.Value("max_rollback_ticks"), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        Assert.Matches("^[0-9]+\\.[0-9] \\([0-9]+ ms; round trip [0-9]+ ms\\)$", run.Value("clock_lead_ticks"));
        Assert.Equal("60", run.Value("checksum_interval_ticks"));
    }

    [Fact]
    public void A_peer_that_can_no_longer_progress_fails_the_run_with_the_reason()
    {
        var content = Darvok.Simulation.Content.GameContent.Load();
        // Three players, seed 5 and three seconds make 180 ticks, so the cut at frame 60 falls
        // well inside the match.
        var plan = new Match.MatchPlan(content, content.Maps[0], 3, 5, 3);
        var outcome = Match.NetworkMatch.Play(plan, new Match.NetworkMatch.Settings(3, 30, 10, 0), verify: false,
            onFrame: (network, frame) =>
            {
                if (frame == 60)
                {
                    network.Disconnect(network.Peers[1]);
                }
            });
        Assert.False(outcome.Agreed);
        // The run must end with a reason instead of waiting for the lost peer for ever. The tick
        // numbers are left to the pattern; the peer and the stall time are fixed.
        Assert.Matches("^peers_agree: no \\(peer 1 stalled: no tick verified past [0-9]+ for 10.2 s, the relay at tick [0-9]+\\)$", outcome.Report[^1]);
    }

    [Fact]
    public void The_dump_comes_before_the_standings()
    {
        var run = SimCliRun.Of("--players", "2", "--seconds", "1", "--dump");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        int header = Array.IndexOf(run.Output, Match.Standings.HEADER);
        // Above zero, not merely found: at least one line has to come before the header.
        Assert.True(header > 0, "the dump is missing");
    }

    [Fact]
    public void The_warm_up_leaves_the_match_bit_identical()
    {
        var warm = SimCliRun.Of("--map", "Quarry", "--players", "12", "--seconds", "20");
        var cold = SimCliRun.Of("--map", "Quarry", "--players", "12", "--seconds", "20", "--no-warm-up");
        Assert.Equal(SimCliApp.EXIT_OK, warm.ExitCode);
        Assert.Equal(SimCliApp.EXIT_OK, cold.ExitCode);
        Assert.Equal(cold.Value("checksum"), warm.Value("checksum"));
        // The last line, ticks_per_second, measures real time and differs from run to run, so it
        // is left out of the comparison.
        Assert.Equal(cold.Output.SkipLast(1), warm.Output.SkipLast(1));
    }
}
