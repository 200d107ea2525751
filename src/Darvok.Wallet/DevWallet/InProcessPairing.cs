using Darvok.Wallet.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.DevWallet;

/// <summary>
/// Plays the part of the player scanning the QR code: whenever the app's session starts a pairing,
/// the development wallet pairs with its URI in the same process. This is the game's local default,
/// where no wallet app exists.
/// </summary>
public sealed class InProcessPairing : IAsyncDisposable
{
    private readonly DevWallet _wallet;
    private readonly WalletSession _session;
    private readonly ILogger _logger;
    private readonly TaskCompletionSource<DevWalletSession> _paired = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();

    private InProcessPairing(DevWallet wallet, WalletSession session, ILogger logger)
    {
        _wallet = wallet;
        _session = session;
        _logger = logger;
        _session.ConnectionStarted += OnConnectionStarted;
    }

    /// <summary>Completes with the wallet side once the pairing was answered.</summary>
    public Task<DevWalletSession> Paired => _paired.Task;

    /// <summary>Attach before connecting the session, so that its pairing start is seen.</summary>
    public static InProcessPairing Attach(DevWallet wallet, WalletSession session, ILoggerFactory? loggerFactory = null) =>
        new(wallet, session, (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger<InProcessPairing>());

    public async ValueTask DisposeAsync()
    {
        _session.ConnectionStarted -= OnConnectionStarted;
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_paired.Task.IsCompletedSuccessfully)
        {
            await _paired.Task.Result.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void OnConnectionStarted(object? sender, EventArgs e) => _ = PairAsync();

    private async Task PairAsync()
    {
        try
        {
            DevWalletSession walletSession = await _wallet.PairAsync(_session.Uri, _stop.Token).ConfigureAwait(false);
            if (!_paired.TrySetResult(walletSession))
            {
                await walletSession.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is TimeoutException or OperationCanceledException or FormatException)
        {
            _logger.LogWarning("The in-process wallet could not pair: {Reason}", error.Message);
            _paired.TrySetException(error);
        }
    }
}
