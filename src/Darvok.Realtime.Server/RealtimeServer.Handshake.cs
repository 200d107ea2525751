/*
 * Takes a session from its first message to a ready state, and cleans up after it when it goes.
 * HandleHello validates the hello and either completes it at once or waits for the verifier, and
 * CompleteHello then enters the session in its application's user table. The state moves from
 * AwaitingHello, through Authenticating when a check is needed, to Ready, and DropSession ends it
 * at Closed. That state is what keeps a repeated hello or a late check result from acting on the
 * session.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Applications;
using Darvok.Realtime.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server;

/// <summary>The hello: application, region, user id and, when configured, the session token check.</summary>
public sealed partial class RealtimeServer
{
    private void HandleHello(ClientSession session, Hello hello)
    {
        if (session.State != SessionState.AwaitingHello)
        {
            SendError(session, "Already connected.");
            return;
        }
        if (hello.AppId.Length == 0 || hello.AppVersion.Length == 0 || hello.AppId.Length > _settings.MaxNameLength || hello.AppVersion.Length > _settings.MaxNameLength)
        {
            Kick(session, DisconnectCause.InvalidApplication);
            return;
        }
        // Only the user id must be non-empty. The limits are inclusive: with MaxNameLength at 128,
        // a name of 128 characters passes.
        if (hello.UserId.Length == 0 || hello.UserId.Length > _settings.MaxNameLength || hello.Nickname.Length > _settings.MaxNameLength || hello.Token.Length > _settings.MaxTokenLength)
        {
            _logger.LogInformation("Refused a hello with a user id of {Length} characters", hello.UserId.Length);
            Kick(session, DisconnectCause.InvalidHello);
            return;
        }
        var region = hello.Region.Length == 0 ? _settings.Regions[0] : hello.Region;
        // The match is exact, so "EU" is refused when the server lists "eu".
        if (Array.IndexOf(_settings.Regions, region) < 0)
        {
            Kick(session, DisconnectCause.UnknownRegion);
            return;
        }
        session.UserId = hello.UserId;
        session.Nickname = hello.Nickname;
        session.Region = region;
        if (!_verifier.IsEnabled)
        {
            CompleteHello(session, hello.AppId, hello.AppVersion, authenticated: false);
            return;
        }
        // Set before the check starts, so a second hello sent meanwhile gets the "Already
        // connected" error instead of starting another check.
        session.State = SessionState.Authenticating;
        var check = _verifier.CheckAsync(hello.UserId, hello.Token);
        // The continuation runs on the thread pool, so it only hands the work to Post and leaves
        // session and application state to the posted action.
        check.ContinueWith(done => Post(() =>
        {
            // The session may have closed while the check ran; going on would make it Ready again
            // and list a gone connection as a user.
            if (session.State != SessionState.Authenticating || !_sessions.ContainsKey(session.Connection))
            {
                return;
            }
            // Reading Result of a failed or cancelled task would throw, so such a task becomes
            // Unavailable and the client learns that the check could not be made, not that its
            // token was refused.
            var result = done.IsCompletedSuccessfully ? done.Result : new Networking.Authentication.SessionCheckResult(Networking.Authentication.SessionCheckStatus.Unavailable, "The check failed.");
            if (result.IsAccepted)
            {
                CompleteHello(session, hello.AppId, hello.AppVersion, authenticated: true);
                return;
            }
            _logger.LogInformation("Refused {Session}: {Reason}", session, result.Message);
            Kick(session, result.Status == Networking.Authentication.SessionCheckStatus.Unavailable ? DisconnectCause.AuthenticationUnavailable : DisconnectCause.AuthenticationFailed);
        }), TaskScheduler.Default);
    }

    private void CompleteHello(ClientSession session, string appId, string appVersion, bool authenticated)
    {
        var key = ApplicationScope.KeyOf(appId, appVersion, session.Region);
        if (!_applications.TryGetValue(key, out var application))
        {
            application = new ApplicationScope(appId, appVersion, session.Region);
            _applications[key] = application;
        }
        // A user id holds one session per application scope, and the newest wins. The entry is
        // then overwritten, whether or not the older session has already removed its own.
        if (application.Users.TryGetValue(session.UserId, out var older) && older != session)
        {
            Kick(older, DisconnectCause.KickedByNewerLogin);
        }
        application.Users[session.UserId] = session;
        session.Application = application;
        session.State = SessionState.Ready;
        Send(session, new Welcome { UserId = session.UserId, Region = session.Region, Regions = _settings.Regions, Authenticated = authenticated });
        _logger.LogDebug("{Session} connected to {AppId} {AppVersion} in {Region}", session, appId, appVersion, session.Region);
    }

    /// <summary>Takes a gone session out of its lobby, room and user table.</summary>
    private void DropSession(ClientSession session)
    {
        if (session.State == SessionState.Closed)
        {
            return;
        }
        // Set before the clean-up, so a further call for the same session returns at once.
        session.State = SessionState.Closed;
        if (session.Room is not null)
        {
            ExitRoom(session, becomeInactive: true);
        }
        if (session.Lobby is { } lobby)
        {
            lobby.Members.Remove(session);
        }
        // The entry may already belong to a newer login with the same user id, so it is removed
        // only while it still points to this session.
        if (session.Application is { } application && application.Users.TryGetValue(session.UserId, out var current) && current == session)
        {
            application.Users.Remove(session.UserId);
        }
    }
}
