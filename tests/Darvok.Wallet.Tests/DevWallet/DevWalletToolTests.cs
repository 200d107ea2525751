using System.Diagnostics;
using System.Text;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Tests.DevWallet;

/// <summary>The wallet tool as a separate process, pairing with the app side through the bridge.</summary>
public sealed class DevWalletToolTests : IClassFixture<BridgeFixture>
{
    private const string KeyHex = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    private const string Address = "0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266";
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);
    private readonly BridgeFixture _fixture;

    public DevWalletToolTests(BridgeFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task The_tool_pairs_from_a_uri_with_the_key_from_the_environment_and_signs()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(approvalSeconds: 20, retries: 1));
        Task connecting = session.ConnectAsync();
        using Process tool = StartTool(["pair", session.Uri, "--auto-approve"], KeyHex);
        try
        {
            await connecting.WaitAsync(Soon);
            string signature = await session.EthPersonalSign(Address, "hello").WaitAsync(Soon);
            Assert.Equal(Address, PersonalMessageSigner.Recover(Encoding.UTF8.GetBytes("hello"), signature));

            await session.DisconnectAsync();
            await tool.WaitForExitAsync().WaitAsync(Soon);
            Assert.Equal(0, tool.ExitCode);
            string output = await tool.StandardOutput.ReadToEndAsync() + await tool.StandardError.ReadToEndAsync();
            Assert.DoesNotContain(KeyHex[2..], output, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(signature[2..], output, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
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

        Assert.Equal(2, tool.ExitCode);
    }

    private static Process StartTool(string[] arguments, string? key)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.DevWallet.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("DARVOK_DEVWALLET_KEY_FILE");
        if (key is null)
        {
            start.Environment.Remove(DevWalletKey.EnvironmentVariable);
        }
        else
        {
            start.Environment[DevWalletKey.EnvironmentVariable] = key;
        }

        return Process.Start(start)!;
    }
}
