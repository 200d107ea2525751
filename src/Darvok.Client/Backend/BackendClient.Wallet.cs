using Darvok.Client.Storage;
using System.Collections;
using Darvok.Client.Wallet;
using Darvok.Runtime.Routines;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Backend;

/// <summary>The wallet half: connecting (resume or new pairing), the session's events, save or disconnect on the way out.</summary>
public sealed partial class BackendClient
{
    private WalletSession? _session;
    private Routine? _connectRoutine;
    private DevWallet? _devWallet;
    private InProcessPairing? _devPairing;
    private Task<DevWalletSession>? _localWalletPairing;

    /// <summary>Raised when a session is connected (new or resumed).</summary>
    public event Action? ConnectedEvent;

    public event Action<WalletSession>? ConnectedEventSession;

    public event Action<WalletSession>? DisconnectedEvent;

    /// <summary>Raised when connecting fails, with the reason.</summary>
    public event Action<string>? ConnectionFailedEvent;

    public event Action<WalletSession>? NewSessionConnected;

    public event Action<WalletSession>? ResumedSessionConnected;

    /// <summary>Raised when a pairing starts: the moment to show <see cref="PairingUri"/>.</summary>
    public event Action? ConnectionStarted;

    public event Action<WalletSession>? NewSessionStarted;

    /// <summary>The active wallet session, or none before connecting.</summary>
    public WalletSession? Session => _session;

    /// <summary>Whether a new pairing waits for the wallet (the QR code is worth showing).</summary>
    public bool IsPairing => _session is { Connected: false, Connecting: true };

    /// <summary>The pairing link of a new pairing; it holds the session key, so show it, never log it (see <see cref="PairingLink.Redact"/>).</summary>
    public string? PairingUri => _session is { IsResumed: false } session ? session.Uri : null;

    /// <summary>Whether the client pairs with a development wallet in its own process (set up so, or the local wallet chosen).</summary>
    public bool UsesDevWallet => WalletSettings.DevWalletKeyFile.Length > 0 || _localWalletPairing is not null;

    /// <summary>Whether the connect screen may offer the local wallet now: one is configured and a new pairing waits.</summary>
    public bool OffersLocalWallet => WalletSettings.OffersLocalWallet && IsPairing && _localWalletPairing is null && PairingUri is not null;

    /// <summary>
    /// Answers the waiting pairing with the local wallet: a development wallet in this process whose key is made on
    /// first use and kept in the configured file (readable by this user only). The sign-in then goes on as with any wallet.
    /// </summary>
    public void PairLocalWallet()
    {
        if (!OffersLocalWallet || _session is not { } session)
        {
            return;
        }
        try
        {
            _devWallet ??= new DevWallet(DevWalletKey.LoadOrCreate(WalletSettings.LocalWalletKeyFile), new DevWalletOptions { AutoApprove = true }, WalletLog.Instance);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
        {
            _log.Error("The local wallet could not be loaded: " + error.Message);
            Fail("The local wallet could not be loaded.", inWallet: true);
            return;
        }
        _log.Info("Pairing the local wallet.");
        LocalWalletPressedAt = DateTime.UtcNow;
        _localWalletPairing = _devWallet.PairAsync(session.Uri);
        StateChanged?.Invoke();
    }

    /// <summary>
    /// Set while the player signs in with the local wallet: its sessions live in this process only and cannot be saved,
    /// so the next start pairs it again by itself, as a resumed session would sign in without a scan.
    /// </summary>
    public const string LOCAL_WALLET_KEY = "LocalWallet.SignIn";

    /// <summary>Whether this start pairs the local wallet by itself: the last sign-in used it and it is offered.</summary>
    private bool _repairLocalWallet = PersistentStorage.IsBound && PersistentStorage.GetBool(LOCAL_WALLET_KEY, false);

    private static void RememberLocalWallet(bool used)
    {
        if (PersistentStorage.IsBound)
        {
            PersistentStorage.SetBool(LOCAL_WALLET_KEY, used, saveImmediately: true);
        }
    }

    /// <summary>Pairs the local wallet again once the connect screen could offer it, when the last sign-in used it.</summary>
    private void RepairLocalWallet()
    {
        if (_repairLocalWallet && OffersLocalWallet)
        {
            _repairLocalWallet = false;
            _log.Info("Signing in again with the local wallet, as last time.");
            PairLocalWallet();
            LocalWalletPressedAt = null;
        }
    }

    /// <summary>When "Local wallet" was last pressed (the start-up timings read it); none before.</summary>
    public DateTime? LocalWalletPressedAt { get; private set; }

    /// <summary>Resumes the stored session or starts a new pairing, and waits for the wallet.</summary>
    public void Connect()
    {
        // Pairing is of no use without a back end to sign in to: the screen says what is missing instead.
        if (!Settings.IsConfigured)
        {
            Fail(Settings.NotConfiguredReason, inWallet: false);
            return;
        }
        if (!WalletSettings.IsConfigured)
        {
            Fail(WalletSettings.NotConfiguredReason, inWallet: true);
            return;
        }
        if (_connectRoutine is { IsRunning: true } || _session is { Connected: true })
        {
            return;
        }
        _connectRoutine = StartRequest(ConnectRoutine());
    }

    /// <summary>Ends the session; with <paramref name="waitForNewSession"/> a new pairing starts (once the old one is neither connecting nor connected).</summary>
    public void CloseSession(bool waitForNewSession)
    {
        // Signed out on purpose: the next start waits for a choice again.
        _repairLocalWallet = false;
        RememberLocalWallet(false);
        var session = _session;
        if (session is null)
        {
            if (waitForNewSession)
            {
                Connect();
            }
            return;
        }
        StartRequest(CloseSessionRoutine(session, waitForNewSession));
    }

    private IEnumerator CloseSessionRoutine(WalletSession session, bool waitForNewSession)
    {
        Unsubscribe(session);
        yield return new WaitForTask(session.DisconnectAsync());
        if (_session == session)
        {
            _session = null;
        }
        if (waitForNewSession && !(_session is { Connected: true } || _session is { Connecting: true }))
        {
            Connect();
        }
    }

    private IEnumerator ConnectRoutine()
    {
        var session = _session is { Connected: true } or { Connecting: true } ? _session : CreateSession();
        SetState(session.IsResumed ? ESignInState.ConnectingWallet : ESignInState.WaitingForWallet);
        var connecting = session.ConnectAsync();
        yield return new WaitForTask(connecting);
        if (session != _session)
        {
            yield break;
        }
        if (!connecting.IsCompletedSuccessfully || !session.Connected)
        {
            var reason = connecting.Exception?.InnerException?.Message ?? "The wallet session ended.";
            _log.Warning("Wallet connection failed: " + reason);
            ConnectionFailedEvent?.Invoke(reason);
            Fail(reason, inWallet: true);
            yield break;
        }
        ConnectedEvent?.Invoke();
        ConnectedEventSession?.Invoke(session);
    }

    private WalletSession CreateSession()
    {
        // A session that will never connect again (ended, or a failed pairing) is let go; a new pairing has a new key.
        if (_session is { } old)
        {
            Unsubscribe(old);
            _ = old.DisposeAsync().AsTask();
        }
        // A new pairing may be answered by any wallet again, the local one included.
        if (_localWalletPairing is { } local)
        {
            _localWalletPairing = null;
            _ = local.ContinueWith(done => done.IsCompletedSuccessfully ? done.Result.DisposeAsync().AsTask() : Task.CompletedTask, TaskScheduler.Default).Unwrap();
        }
        // The development wallet lives in this process only: its sessions cannot outlive a run, so none is kept.
        var keep = WalletSettings.AutoSaveAndResume && !UsesDevWallet;
        var options = new WalletSessionOptions
        {
            ClientMeta = WalletSettings.AppData,
            BridgeUrl = WalletSettings.CustomBridgeUrl,
            ChainId = WalletSettings.ChainId,
            ConnectRetryCount = WalletSettings.ConnectSessionRetryCount,
            ApprovalTimeout = WalletSettings.ApprovalTimeout,
            RequestTimeout = WalletSettings.SignTimeout,
            Store = keep ? new PreferenceSessionStore(_mainThread) : null,
        };
        var session = _mainThread.Capture(() => keep
            ? WalletSession.ResumeOrCreate(options, WalletLog.Instance)
            : WalletSession.CreateNew(options, WalletLog.Instance));
        _session = session;
        Subscribe(session);
        if (UsesDevWallet && !session.IsResumed)
        {
            AttachDevWallet(session);
        }
        return session;
    }

    private void AttachDevWallet(WalletSession session)
    {
        try
        {
            _devWallet ??= new DevWallet(DevWalletKey.LoadOrCreate(WalletSettings.DevWalletKeyFile), new DevWalletOptions { AutoApprove = true }, WalletLog.Instance);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
        {
            _log.Error("The development wallet could not be loaded: " + error.Message);
            return;
        }
        var previous = _devPairing;
        _devPairing = InProcessPairing.Attach(_devWallet, session, WalletLog.Instance);
        if (previous is not null)
        {
            _ = previous.DisposeAsync().AsTask();
        }
    }

    private void Subscribe(WalletSession session)
    {
        session.SessionConnected += OnSessionConnected;
        session.SessionDisconnected += OnSessionDisconnected;
        session.ConnectionStarted += OnConnectionStarted;
    }

    private void Unsubscribe(WalletSession session)
    {
        session.SessionConnected -= OnSessionConnected;
        session.SessionDisconnected -= OnSessionDisconnected;
        session.ConnectionStarted -= OnConnectionStarted;
    }

    private void OnConnectionStarted(object? sender, EventArgs e)
    {
        if (sender != _session || _session is null)
        {
            return;
        }
        _log.Info("Waiting for Wallet connection");
        ConnectionStarted?.Invoke();
        NewSessionStarted?.Invoke(_session);
    }

    private void OnSessionConnected(object? sender, SessionConnectedEventArgs e)
    {
        if (sender != _session || _session is null)
        {
            return;
        }
        if (e.Resumed)
        {
            ResumedSessionConnected?.Invoke(_session);
        }
        else
        {
            NewSessionConnected?.Invoke(_session);
        }
    }

    private void OnSessionDisconnected(object? sender, EventArgs e)
    {
        if (sender != _session || _session is not { } session)
        {
            return;
        }
        _log.Info("The wallet session ended.");
        // The session already deleted its saved copy; this drops what the client held of it.
        Unsubscribe(session);
        DisconnectedEvent?.Invoke(session);
        _session = null;
        StopSignIn();
        if (WalletSettings.CreateNewSessionOnSessionDisconnect)
        {
            Connect();
        }
        else if (LoginData is null)
        {
            Fail("The wallet ended the session.", inWallet: true);
        }
    }

    // Leaving (quit, destruction): a connected session is kept for the next start when saving is on, otherwise ended.
    private void SaveOrDisconnectSession()
    {
        var session = _session;
        _session = null;
        if (_localWalletPairing is { IsCompletedSuccessfully: true } local)
        {
            Wait(local.Result.DisposeAsync().AsTask());
        }
        if (_devPairing is { } pairing)
        {
            _devPairing = null;
            Wait(pairing.DisposeAsync().AsTask());
        }
        if (session is null)
        {
            return;
        }
        Unsubscribe(session);
        var keep = WalletSettings.AutoSaveAndResume && !UsesDevWallet && session.Connected;
        if (keep)
        {
            new PreferenceSessionStore(_mainThread).Save(session.Save());
            Wait(session.DisposeAsync().AsTask());
        }
        else
        {
            Wait(session.DisconnectAsync());
        }
    }

    // Only on the way out: the socket closes in well under this bound, and a stuck bridge must not hold the quit.
    private static void Wait(Task task)
    {
        try
        {
            task.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException error)
        {
            _log.Warning("Closing the wallet connection failed: " + error.InnerException?.Message);
        }
    }
}
