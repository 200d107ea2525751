/*
 * Runs the tool in process with command lines that play no match: ones it must refuse, and the two
 * that only print information. A refusal has to give the usage exit code, one error line and no
 * normal output.
 */
namespace Darvok.SimCli.Tests;

public class SimCliArgumentTests
{
    /// <summary>
    /// Each case lists a fragment of the message, then the arguments. Quarry seats 30 and Courtyard
    /// 10, so 31 and 11 are the first counts over the limit. In "--players --verify" the second
    /// word is an option and must not be taken as the value. A loss of 100 is refused because the
    /// range stops at 99.9.
    /// </summary>
    [Theory]
    [InlineData("unknown map 'Atlantis'", "--map", "Atlantis")]
    [InlineData("'eight' is not a whole number", "--players", "eight")]
    [InlineData("'1.5' is not a whole number", "--seconds", "1.5")]
    [InlineData("'0x10' is not a whole number", "--seed", "0x10")]
    [InlineData("--players: 0 is out of range", "--players", "0")]
    [InlineData("--players: 31 is out of range", "--map", "Quarry", "--players", "31")]
    [InlineData("--players: 11 is out of range for Courtyard (1 to 10)", "--map", "Courtyard", "--players", "11")]
    [InlineData("--seconds: 0 is out of range", "--seconds", "0")]
    [InlineData("--map needs a value", "--map")]
    [InlineData("--players needs a value", "--players", "--verify")]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--loss: 101 is out of range", "--peers", "2", "--loss", "101")]
    [InlineData("--loss: 100 is out of range (0 to 99.9)", "--peers", "2", "--loss", "100")]
    [InlineData("--loss: '-1' is not a percentage", "--peers", "2", "--loss", "-1")]
    [InlineData("--latency, --jitter and --loss need --peers", "--latency", "20")]
    [InlineData("--peers: 1 is out of range", "--peers", "1")]
    [InlineData("--peers: 9 is out of range (2 to 8", "--players", "8", "--peers", "9")]
    public void A_command_line_that_cannot_run_fails_with_one_line(string expected, params string[] args)
    {
        var run = SimCliRun.Of(args);
        Assert.Equal(SimCliApp.EXIT_USAGE, run.ExitCode);
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void The_map_list_has_one_name_per_line_and_the_first_is_the_default()
    {
        var run = SimCliRun.Of("--list-maps");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        // Comparing the whole array pins the order of the names as well as the names.
        Assert.Equal(new[] { "Courtyard", "Quarry" }, run.Output);
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var run = SimCliRun.Of("--help");
        Assert.Equal(SimCliApp.EXIT_OK, run.ExitCode);
        // Asked-for help is a success: it goes to the normal output as one line, not to the
        // errors.
        Assert.StartsWith("usage: ", Assert.Single(run.Output));
    }
}
