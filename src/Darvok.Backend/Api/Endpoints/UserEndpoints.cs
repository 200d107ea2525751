/*
 * Maps the routes a client uses before playing: pre-login, login, profile and map list. The first
 * two need no session and go to SignInService, which issues a message and then takes its
 * signature. The other two need a live session and use ProfileService and MapCatalog. Services are
 * resolved from the request inside static lambdas, so the mapping holds no state.
 */
using Darvok.Backend.Catalog;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Players;
using Darvok.Backend.SignIn;

namespace Darvok.Backend.Api.Endpoints;

/// <summary>Sign-in, profile and map list.</summary>
public static class UserEndpoints
{
    /// <summary>
    /// Names a rate-limiting policy that must be registered under exactly this text, since both
    /// sign-in routes refer to it by name.
    /// </summary>
    public const string SIGN_IN_RATE_LIMIT = "sign-in";

    public static void MapUserEndpoints(this IEndpointRouteBuilder routes)
    {
        // Pre-login has to come first, because login sends a signature of the message returned
        // here.
        routes.MapApi<UserPreLoginRequest, string, UserPreLoginResult>(
            BackendApiPaths.PRE_LOGIN, requireSession: false,
            static (r, check) => check.Token("transid", r.transid, 64).Printable("device_id", r.device_id, 128),
            static (error, data) => new UserPreLoginResult { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<SignInService>().PreLoginAsync(call.Body, call.Aborted))
            .RequireRateLimiting(SIGN_IN_RATE_LIMIT);

        // The uuid member must be present in the JSON but may be empty, whereas the wallet is
        // checked by its own rule.
        routes.MapApi<UserLoginRequest, LoginUserData, LoginDataRecieved>(
            BackendApiPaths.LOGIN, requireSession: false,
            static (r, check) => check.Token("transid", r.transid, 64).Printable("uuid", r.uuid, 64, allowEmpty: true)
                .Wallet("wallet_id", r.wallet_id).Printable("device_id", r.device_id, 128).Printable("signature", r.signature, 140),
            static (error, data) => new LoginDataRecieved { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<SignInService>().LoginAsync(call.Body, call.Aborted))
            .RequireRateLimiting(SIGN_IN_RATE_LIMIT);

        // The handler gets the session's user id and also the wallet named in the body, so the
        // service has both to work with.
        routes.MapApi<GetProfileRequest, PlayerProfile, ProfileRecieved>(
            BackendApiPaths.GET_PROFILE, requireSession: true,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true).Wallet("wallet_id", r.wallet_id),
            static (error, data) => new ProfileRecieved { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<ProfileService>()
                .GetProfileAsync(call.UserId, call.SessionId, call.Body.wallet_id, call.Aborted));

        // The catalog answers synchronously, so the outcome is wrapped in a completed task to fit
        // the handler signature. This handler returns no failure of its own; refusals come from
        // the session and field checks.
        routes.MapApi<MatchInfoRequest, MatchInfoTicket[], GetMatchInfoResult>(
            BackendApiPaths.GET_MAP_LIST, requireSession: true,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true)
                .Printable("requestId", r.requestId, 64, allowEmpty: true).Printable("channel", r.channel, 64, allowEmpty: true),
            static (error, data) => new GetMatchInfoResult { error = error, data = data },
            static call => Task.FromResult(Outcome<MatchInfoTicket[]>.Ok(call.Context.RequestServices.GetRequiredService<MapCatalog>().ToTickets())));
    }
}
