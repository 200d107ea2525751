/*
 * Runs the load test tool inside the test process, with string writers in place of the console,
 * and checks the exit code and both outputs. Three outcomes are told apart: 0 for help, 2 for an
 * argument that is rejected, and 1 for a run that fails because its target does not answer.
 */
namespace Darvok.Backend.LoadTest.Tests;

/// <summary>The tool's command line: help, and one error line naming the argument before anything starts.</summary>
public sealed class LoadTestCommandLineTests
{
    /// <summary>
    /// The rows cover text where a number belongs, zero and negative numbers, a missing or blank
    /// value, an unknown choice, a target that is not on this machine or has no scheme, and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--clients", "abc" }, "--clients")]
    [InlineData(new[] { "--clients", "-5" }, "--clients")]
    [InlineData(new[] { "--clients" }, "--clients needs a value")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds")]
    [InlineData(new[] { "--rate", "fast" }, "--rate")]
    [InlineData(new[] { "--server", "remote" }, "--server")]
    [InlineData(new[] { "--endpoint", "matches" }, "--endpoint")]
    [InlineData(new[] { "--database", "mysql" }, "--database")]
    [InlineData(new[] { "--database", "postgres", "--postgres", " " }, "--postgres")]
    [InlineData(new[] { "--target", "http://203.0.113.5:8080" }, "--target")]
    [InlineData(new[] { "--target", "localhost:8080" }, "--target")]
    [InlineData(new[] { "--verbose" }, "'--verbose'")]
    public async Task A_bad_argument_is_one_error_line_naming_it_and_exit_code_2(string[] arguments, string named)
    {
        var (code, output, error) = await RunAsync(arguments);

        Assert.Equal(2, code);
        // Usage and progress must stay out of standard output here; the error line is all that a
        // caller sees.
        Assert.Equal("", output);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_usage_and_runs_nothing(string option)
    {
        // Help comes after a valid option, so it has to win over a run that the earlier arguments
        // already describe.
        var (code, output, error) = await RunAsync(["--seconds", "30", option]);

        Assert.Equal(0, code);
        Assert.StartsWith("usage: Darvok.Backend.LoadTest", output, StringComparison.Ordinal);
        // A started back end is announced by a line beginning with these words, so their absence
        // shows that none was started.
        Assert.DoesNotContain("Back end on", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    [Fact]
    public async Task A_target_that_does_not_answer_is_one_error_line_naming_it()
    {
        // A port nothing listens on: bound and released, so the OS refuses the connection.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start and has to
        // be read before Stop.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var (code, _, error) = await RunAsync(["--target", $"http://127.0.0.1:{port}", "--clients", "1", "--users", "1"]);

        Assert.Equal(1, code);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --target: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The token cancels after 60 seconds, to end a run that should not have started or does not
    /// finish.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int code = await LoadTestApp.RunAsync(arguments, output, error, timeout.Token);
        return (code, output.ToString(), error.ToString());
    }
}
