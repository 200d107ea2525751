/*
 * Exercises the wallet tool's command line: pairing and signing, running a bridge, and the exit
 * codes and messages for bad input. Tests that need a real process, with its environment, signals
 * and exit, launch one through StartTool and kill it in a finally block where it could still be
 * running. The argument tests call the tool's entry point in this process through
 * RunInProcessAsync, which is faster and captures both output streams.
 */
using System.Diagnostics;
using System.Text;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Tests.DevWallet;

/// <summary>The wallet tool as a separate process, pairing with the app side through the bridge.</summary>
public sealed class DevWalletToolTests : IClassFixture<BridgeFixture>
{
    private const string KeyHex = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    private const string Address = "0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266";
    /// <summary>
    /// Longer than a message exchange needs, as it also has to cover the start of a separate
    /// process.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);
    private readonly BridgeFixture _fixture;

    public DevWalletToolTests(BridgeFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task The_tool_pairs_from_a_uri_with_the_key_from_the_environment_and_signs()
    {
        // One try with a long approval time, so the single session request stays open while the
        // tool process is still starting.
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(approvalSeconds: 20, retries: 1));
        Task connecting = session.ConnectAsync();
        using Process tool = StartTool(["pair", session.Uri, "--auto-approve"], KeyHex);
        try
        {
            await connecting.WaitAsync(Soon);
            string signature = await session.EthPersonalSign(Address, "hello").WaitAsync(Soon);
            Assert.Equal(Address, PersonalMessageSigner.Recover(Encoding.UTF8.GetBytes("hello"), signature));

            await session.DisconnectAsync();
            // The tool serves one session and exits by itself once the app disconnects; no kill is
            // needed on the successful path.
            await tool.WaitForExitAsync().WaitAsync(Soon);
            Assert.Equal(0, tool.ExitCode);
            string output = await tool.StandardOutput.ReadToEndAsync() + await tool.StandardError.ReadToEndAsync();
            // The 0x prefix is cut off so that the key or signature is also found when printed
            // without it, and case is ignored because hex can be written either way.
            Assert.DoesNotContain(KeyHex[2..], output, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(signature[2..], output, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Reached with a live process only when something above failed; without the kill the
            // tool would outlive the test.
            if (!tool.HasExited)
            {
                tool.Kill();
            }
        }
    }

    [Fact]
    public async Task Without_a_key_the_tool_refuses_to_pair()
    {
        using Process tool = StartTool(["pair", "wc:t@1?bridge=http%3A%2F%2F127.0.0.1%3A1&key=" + new string('a', 64)], key: null);

        await tool.WaitForExitAsync().WaitAsync(Soon);

        // A missing key counts as a usage error, with the same code 2 as a bad argument.
        Assert.Equal(2, tool.ExitCode);
    }

    [PosixFact]
    public async Task The_bridge_stops_on_SIGTERM_and_closes_its_peers()
    {
        using Process tool = StartTool(["bridge", "--url", "http://127.0.0.1:0"], key: null);
        try
        {
            // Port 0 lets the system choose a free port, so the real address is known only from
            // the tool's output.
            string address = await ListeningAddressAsync(tool).WaitAsync(Soon);
            await using TestSocket peer = await TestSocket.ConnectAsync(address);
            await peer.SubscribeAsync("waiting");

            await ToolProcess.TerminateAsync(tool);

            await tool.WaitForExitAsync().WaitAsync(Soon);
            Assert.Equal(0, tool.ExitCode);
            Assert.True(await peer.WaitForCloseAsync(Soon), "a peer still connected when the bridge stopped");
            // ListeningAddressAsync has already consumed the lines up to the address, so this
            // reads what was printed after it, including the shutdown message.
            Assert.Contains("Bridge stopped.", await tool.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            if (!tool.HasExited)
            {
                tool.Kill();
            }
        }
    }

    /// <summary>
    /// The second value is a fragment the error line must contain: the offending argument, or the
    /// option or command that lacks something.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "a command is needed")]
    [InlineData(new[] { "launch" }, "'launch'")]
    [InlineData(new[] { "bridge", "--url", "notaurl" }, "--url")]
    [InlineData(new[] { "bridge", "--url" }, "--url needs a value")]
    [InlineData(new[] { "bridge", "--port", "5005" }, "'--port'")]
    [InlineData(new[] { "pair" }, "pair needs the pairing URI")]
    [InlineData(new[] { "pair", "https://example.com" }, "pair: ")]
    [InlineData(new[] { "pair", PairingText, "--key-file" }, "--key-file needs a value")]
    [InlineData(new[] { "pair", PairingText, "--key-file", "/no/such/key" }, "--key-file: ")]
    [InlineData(new[] { "pair", PairingText, "--approve" }, "'--approve'")]
    public async Task A_bad_command_line_is_one_error_line_naming_the_argument_and_exit_code_2(string[] arguments, string named)
    {
        var (code, output, error) = await RunInProcessAsync(arguments);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Single fails on two lines as well as on none, so a stack trace or a usage text after the
        // error would be caught.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The key in PairingText is 64 times the letter a, so eight in a row would mean that the
        // error repeats the key from the URI.
        Assert.DoesNotContain("aaaaaaaa", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bridge_that_cannot_listen_is_one_error_line_naming_the_url()
    {
        // Holds a free loopback port open for the whole test, so the bridge is certain to find it
        // taken.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;

        var (code, _, error) = await RunInProcessAsync(["bridge", "--url", $"http://127.0.0.1:{port}"]);

        // Code 1 marks a well-formed command that failed while running, as opposed to 2 for a
        // command line that is wrong in itself.
        Assert.Equal(1, code);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --url: ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_usage_to_standard_output(string option)
    {
        var (code, output, error) = await RunInProcessAsync([option]);

        Assert.Equal(0, code);
        Assert.StartsWith("usage: Darvok.DevWallet", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    /// <summary>
    /// A constant because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    private const string PairingText = "wc:t@1?bridge=http%3A%2F%2F127.0.0.1%3A1&key=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    private static async Task<(int Code, string Output, string Error)> RunInProcessAsync(string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Darvok.DevWallet.DevWalletApp.RunAsync(arguments, output, error, NullLoggerFactory.Instance, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Reads the tool's output line by line until the announcement, then returns the text between
    /// the prefix and the first semicolon: "Bridge listening on X; more" gives X.
    /// </summary>
    private static async Task<string> ListeningAddressAsync(Process tool)
    {
        const string prefix = "Bridge listening on ";
        while (await tool.StandardOutput.ReadLineAsync() is string line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line[prefix.Length..line.IndexOf(';', StringComparison.Ordinal)];
            }
        }
        // ReadLineAsync returns null once the output is closed, so getting here means that the
        // tool ended or closed its output without the announcement.
        throw new InvalidOperationException("The bridge ended without saying where it listens.");
    }

    private static Process StartTool(string[] arguments, string? key) => ToolProcess.Start(arguments, key);
}
