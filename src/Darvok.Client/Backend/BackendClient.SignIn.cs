/*
 * Runs the sign-in as one routine and publishes its progress through State, FailureReason and
 * StateChanged. It needs a connected wallet session with an account: SignIn asks the back end for
 * a message, has the wallet sign it, then sends the signature with the same transaction id and
 * device id to log in. Success stores LoginData and loads the menu scene. Every failure goes
 * through Fail, which also records whether the wallet was at fault, and Retry uses that to choose
 * between signing in again and pairing again.
 */
using System.Collections;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Client.Core;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Backend;

/// <summary>The sign-in: pre-login, the wallet's signature, login, then the menu.</summary>
public sealed partial class BackendClient
{
    public const string LOGIN_UUID = "ddd";

    private Routine? _signInRoutine;
    /// <summary>
    /// Written only by Fail and read by Retry, so it describes the latest failure and is not
    /// cleared by a later success.
    /// </summary>
    private bool _failedInWallet;

    /// <summary>Where the sign-in is.</summary>
    public ESignInState State { get; private set; } = ESignInState.SignedOut;

    /// <summary>Why the last sign-in or connection failed; empty otherwise.</summary>
    public string FailureReason { get; private set; } = "";

    /// <summary>Raised on the main thread whenever <see cref="State"/> or <see cref="FailureReason"/> changes.</summary>
    public event Action? StateChanged;

    /// <summary>The connect screen's status line for the current state.</summary>
    public string StatusText => State switch
    {
        ESignInState.SignedOut => "Connect your wallet to sign in.",
        ESignInState.ConnectingWallet => "Connecting to your wallet...",
        ESignInState.WaitingForWallet => "Scan the code with your wallet app, or open the link in it.",
        ESignInState.RequestingMessage => "Asking the server for a sign-in message...",
        ESignInState.Signing => "Confirm the sign-in message in your wallet...",
        ESignInState.LoggingIn => "Signing in...",
        ESignInState.SignedIn => "Signed in.",
        _ => "Sign-in failed: " + FailureReason,
    };

    /// <summary>Starts the sign-in with the connected wallet session (a new <see cref="CurrentTransid"/> each time).</summary>
    public void LoginGameServer() => StartSignIn();

    /// <summary>Starts the sign-in over again, as <see cref="LoginGameServer"/> does.</summary>
    public void ReloadConnectScene() => StartSignIn();

    public void PlayAsGuest()
    {
    }

    /// <summary>After a failure: signs in again, or pairs again when the failure was the wallet's.</summary>
    public void Retry()
    {
        if (_signInRoutine is { IsRunning: true } || _connectRoutine is { IsRunning: true })
        {
            return;
        }
        // A login refused by the server with the wallet still connected skips this branch and only
        // signs in again. A refused signature, or a session lost since the failure, needs a new
        // pairing first.
        if (_failedInWallet || _session is not { Connected: true })
        {
            CloseSession(waitForNewSession: true);
            return;
        }
        StartSignIn();
    }

    private void StartSignIn()
    {
        if (_signInRoutine is { IsRunning: true })
        {
            return;
        }
        if (!Settings.IsConfigured)
        {
            Fail(Settings.NotConfiguredReason, inWallet: false);
            return;
        }
        // A connected session that lists no account is refused too, because SignIn sends the first
        // account as the wallet id.
        if (_session is not { Connected: true, Accounts.Count: > 0 })
        {
            Fail("There is no connected wallet session to sign in with.", inWallet: true);
            return;
        }
        // StartRequest returns null while this component is inactive; no sign-in runs then and the
        // state stays as it was.
        _signInRoutine = StartRequest(SignIn());
    }

    /// <summary>
    /// Called when the wallet session ends, so a half-finished sign-in cannot go on without it.
    /// State is left as it was; moving it on is up to the caller.
    /// </summary>
    private void StopSignIn()
    {
        if (_signInRoutine is { IsRunning: true } routine)
        {
            routine.Stop();
        }
        _signInRoutine = null;
    }

    private IEnumerator SignIn()
    {
        var transid = Guid.NewGuid().ToString();
        CurrentTransid = transid;
        var deviceId = Engine.Device.DeviceId;
        SetState(ESignInState.RequestingMessage);
        var preLogin = new BackendCall<UserPreLoginResult>();
        // No API key goes with this call or the login, since the session token only arrives in the
        // login's answer.
        yield return Send(preLogin, Settings.BaseAddress, BackendApiPaths.PRE_LOGIN, new UserPreLoginRequest { transid = transid, device_id = deviceId }, apiKey: null);
        if (!preLogin.IsSuccess || preLogin.Response!.data is not { Length: > 0 } message)
        {
            Fail(preLogin.IsSuccess ? "The server sent no message to sign." : preLogin.Error, inWallet: false);
            yield break;
        }

        SetState(ESignInState.Signing);
        string? signature = null;
        string? signingFailure = null;
        // The callbacks fill the two locals while the routine waits; a signature still null
        // afterwards counts as a refusal, with or without a reason.
        yield return WalletConnection.OnClickPersonalSign(message, s => signature = s, reason => signingFailure = reason);
        if (signature is null)
        {
            Fail("The wallet did not sign: " + (signingFailure ?? "no signature"), inWallet: true);
            yield break;
        }
        // Read again because the field may have been cleared or replaced while the player was busy
        // in the wallet.
        if (_session is not { Accounts.Count: > 0 } session)
        {
            Fail("The wallet session ended while signing.", inWallet: true);
            yield break;
        }

        SetState(ESignInState.LoggingIn);
        // The answer carries the session token, so LogReceived is switched off for this call.
        var login = new BackendCall<LoginDataRecieved>
        {
            LogReceived = false,
        };
        yield return Send(login, Settings.BaseAddress, BackendApiPaths.LOGIN, new UserLoginRequest
        {
            transid = transid,
            uuid = LOGIN_UUID,
            wallet_id = session.Accounts[0].ToLowerInvariant(),
            device_id = deviceId,
            signature = signature,
        }, apiKey: null);
        // A login that reports an error, or brings no user or token, is no sign-in: nothing of it is kept.
        if (!login.IsSuccess)
        {
            Fail(login.Error, inWallet: false);
            yield break;
        }
        // A request can succeed and still carry an error code in its answer, so both are checked
        // before anything is stored.
        if (login.ErrorCode != BackendErrorCodes.OK || login.Response!.data is not { token_key.Length: > 0 } user)
        {
            var reason = login.ErrorCode != BackendErrorCodes.OK
                ? $"error {login.ErrorCode}: {login.Response!.error.message}"
                : "The server's answer holds no session.";
            _log.Error("Login failed: " + reason);
            Fail(reason, inWallet: false);
            yield break;
        }

        // Scales the stats in place, so 120 becomes 12. It must happen once per response and
        // before LoginData is set, or readers would see the unscaled values.
        foreach (var nft in user.lstNft)
        {
            nft.atkSpeed /= 10;
            nft.moveSpeed /= 10;
            nft.strength /= 10;
            nft.hp /= 10;
        }
        // Set before SetState, so that StateChanged handlers can already read SessionToken.
        LoginData = login.Response;
        DisconnectedFromServer?.Hide();
        SetState(ESignInState.SignedIn);
        _log.Info($"Signed in as user {user.id}.");
        // Also writes false after a sign-in with another wallet, which stops the next start from
        // pairing the local one by itself.
        RememberLocalWallet(_localWalletPairing is not null);
        var menu = Global.Settings?.Scene.MainMenuScene is { Length: > 0 } name ? name : Content.SceneNames.MENU;
        Engine.Scenes.LoadScene(menu);
    }

    /// <summary>
    /// Raises StateChanged even when the state is unchanged, and drops the old failure reason on
    /// any state but Failed.
    /// </summary>
    private void SetState(ESignInState state)
    {
        State = state;
        if (state != ESignInState.Failed)
        {
            FailureReason = "";
        }
        StateChanged?.Invoke();
    }

    /// <summary>
    /// Sets all three values before raising the event once, so a handler never sees Failed with an
    /// outdated reason.
    /// </summary>
    private void Fail(string reason, bool inWallet)
    {
        FailureReason = reason;
        _failedInWallet = inWallet;
        State = ESignInState.Failed;
        StateChanged?.Invoke();
    }
}
