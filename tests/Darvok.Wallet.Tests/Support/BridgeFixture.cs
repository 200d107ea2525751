/*
 * Starts a bridge that the tests of a class share, and builds session options pointing at it.
 * xUnit awaits InitializeAsync before the tests run and DisposeAsync after them.
 */
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Client;
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Tests.Support;

/// <summary>A real bridge on a free loopback port, with app-side options that point at it.</summary>
public sealed class BridgeFixture : IAsyncLifetime
{
    public static readonly ClientMeta GameMeta = new("Arena game", "https://darvok.example", ["https://darvok.example/icon.png"], "Darvok");

    /// <summary>
    /// Null until InitializeAsync has finished, so Options must not be called earlier.
    /// </summary>
    internal BridgeServer Bridge { get; private set; } = null!;

    public async Task InitializeAsync() => Bridge = await BridgeServer.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync() => await Bridge.DisposeAsync();

    /// <summary>
    /// The short reconnect delay keeps tests quick; a test can lower approvalSeconds to reach the
    /// approval time-out sooner.
    /// </summary>
    public WalletSessionOptions Options(ISessionStore? store = null, int retries = 3, double approvalSeconds = 10) => new()
    {
        ClientMeta = GameMeta,
        BridgeUrl = Bridge.Address,
        ChainId = 1,
        ConnectRetryCount = retries,
        ApprovalTimeout = TimeSpan.FromSeconds(approvalSeconds),
        RequestTimeout = TimeSpan.FromSeconds(10),
        ReconnectDelay = TimeSpan.FromMilliseconds(100),
        Store = store,
    };
}
