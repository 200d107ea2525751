/*
 * Runs the bots' program in process and checks its exit code and what it writes. Two string
 * writers take the place of standard output and standard error, so usage text and error messages
 * can be told apart without starting a process.
 */
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.NetworkBots.Tests;

/// <summary>The bots' command line follows the tools' convention: usage on --help, one error line and exit code 2 for a mistake.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = NetworkBotsApp.Run(["--help"], output, error, NullLoggerFactory.Instance);

        Assert.Equal(ExitCodes.OK, code);
        Assert.StartsWith("usage: Darvok.NetworkBots", output.ToString(), StringComparison.Ordinal);
        Assert.Empty(error.ToString());
    }

    [Theory]
    [InlineData("--bots 0", "--bots")]
    [InlineData("--bots 4 --players 2", "--players")]
    [InlineData("--port x", "--port")]
    [InlineData("--transport carrier-pigeon", "--transport")]
    [InlineData("--map Nowhere", "--map")]
    [InlineData("--frobnicate", "--frobnicate")]
    public void A_bad_argument_is_one_error_line_naming_it(string args, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Splitting at spaces makes the argument array, so no case can hold a value with a space
        // in it.
        int code = NetworkBotsApp.Run(args.Split(' '), output, error, NullLoggerFactory.Instance);

        Assert.Equal(ExitCodes.USAGE, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        // When two arguments conflict, one is named: 4 bots for 2 players is reported against
        // --players.
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }
}
