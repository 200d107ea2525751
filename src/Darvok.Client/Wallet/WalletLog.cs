using Darvok.Client.Core;
using Microsoft.Extensions.Logging;

namespace Darvok.Client.Wallet;

/// <summary>Routes the wallet library's log into the client's own log, group "Wallet".</summary>
public sealed class WalletLog : ILoggerFactory
{
    private static readonly GroupLogger _logger = new("Wallet");

    public static WalletLog Instance { get; } = new();

    public ILogger CreateLogger(string categoryName) => _logger;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
