using System.Collections;
using System.Globalization;
using Darvok.Client.Backend;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Wallet;

/// <summary>The signing actions over the wallet session the back-end client owns: personal signatures, closing the session, opening the wallet app.</summary>
public sealed class WalletConnectActions
{
    private static readonly LogGroup _log = Log.For("Wallet");
    private readonly BackendClient _owner;

    internal WalletConnectActions(BackendClient owner)
    {
        _owner = owner;
    }

    /// <summary>"\nConnected to Chain {chain}:\n{first account}" while the session has accounts; empty otherwise.</summary>
    public string AccountText => _owner.Session is { Connected: true, Accounts.Count: > 0 } session
        ? "\nConnected to Chain " + session.ChainId.ToString(CultureInfo.InvariantCulture) + ":\n" + session.Accounts[0]
        : "";

    /// <summary>Asks the wallet to sign <paramref name="message"/> with the account at <paramref name="addressIndex"/>; fails without a connected session.</summary>
    public Task<string> PersonalSign(string message, int addressIndex = 0)
    {
        var session = _owner.Session;
        if (session is not { Connected: true } || addressIndex < 0 || addressIndex >= session.Accounts.Count)
        {
            return Task.FromException<string>(new InvalidOperationException("There is no connected wallet session to sign with."));
        }
        var cancel = new CancellationTokenSource(_owner.WalletSettings.SignTimeout);
        var signing = session.EthPersonalSign(session.Accounts[addressIndex], message, cancel.Token);
        signing.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
        return signing;
    }

    /// <summary>
    /// A routine: signs with the first account and calls <paramref name="callback"/> with the signature. A rejected or
    /// failed signature makes no callback; <paramref name="failed"/>, when given, hears why.
    /// </summary>
    public IEnumerator OnClickPersonalSign(string message, Action<string> callback, Action<string>? failed = null)
    {
        var wait = new WaitForTaskResult<string>(PersonalSign(message, 0));
        yield return wait;
        if (wait.Result is { Length: > 0 } signature)
        {
            callback(signature);
            yield break;
        }
        var reason = wait.Failure ?? "The wallet returned no signature.";
        _log.Warning("Signing failed: " + reason);
        failed?.Invoke(reason);
    }

    /// <summary>Ends the session; with <paramref name="waitForNewSession"/> a new pairing starts.</summary>
    public void CloseSession(bool waitForNewSession) => _owner.CloseSession(waitForNewSession);

    /// <summary>Opens the default wallet app with the pairing link, where a wallet app link is configured.</summary>
    public bool OpenMobileWallet() => OpenDeepLink();

    public bool OpenDeepLink()
    {
        var link = _owner.PairingUri;
        var format = _owner.WalletSettings.WalletAppLink;
        if (link is null || format.Length == 0)
        {
            return false;
        }
        // Opened here rather than through the device's logging opener: the address carries the session key.
        if (!Uri.TryCreate(string.Format(CultureInfo.InvariantCulture, format, Uri.EscapeDataString(link)), UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warning("The wallet app link setting is not an http or https address; the wallet app is not opened.");
            return false;
        }
        try
        {
            _owner.Engine.Device.UrlOpener.Open(address);
            return true;
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Could not open the wallet app ({address.Host}): {error.Message}");
            return false;
        }
    }

    /// <summary>Whether this device can open a wallet app: a phone, or any device with a configured wallet app link.</summary>
    public bool CanOpenWalletApp => _owner.WalletSettings.WalletAppLink.Length > 0 || _owner.Engine.Device.Platform != PlatformKind.Desktop;
}
