using System.Text.RegularExpressions;

namespace Darvok.SimCli.Tests;

public class SimCliMatchTests
{
    [Fact]
    public void A_short_match_prints_the_standings_and_ends_with_the_three_closing_lines()
    {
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
        Assert.Equal(Enumerable.Range(0, 4).Select(s => $"Bot {s + 1}").Order(), rows.Select(r => Regex.Match(r, "Bot [0-9]+").Value).Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_checksum_and_another_seed_another()
    {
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
        var run = SimCliRun.Of("--players", "5", "--seconds", "5", "--peers", "3", "--latency", "40", "--jitter", "20", "--loss", "2.5", "--verify");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        Assert.Equal("peers_agree: yes", run.Output[^4]);
        Assert.StartsWith("verify: ok", run.Output[^5]);
        Assert.Equal("ticks: 300", run.Output[^3]);
    }

    [Fact]
    public void The_dump_comes_before_the_standings()
    {
        var run = SimCliRun.Of("--players", "2", "--seconds", "1", "--dump");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        int header = Array.IndexOf(run.Output, Match.Standings.HEADER);
        Assert.True(header > 0, "the dump is missing");
    }
}
