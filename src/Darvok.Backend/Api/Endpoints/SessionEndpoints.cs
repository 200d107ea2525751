using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Storage;

namespace Darvok.Backend.Api.Endpoints;

/// <summary>
/// Lets a game service (the realtime or chat server) learn which user a player's session token
/// belongs to, so it can refuse a connection that claims another user id. It tells the caller
/// nothing the token's holder could not already read from its own profile.
/// </summary>
public static class SessionEndpoints
{
    public static void MapSessionEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapApi<SessionUserRequest, SessionUser, SessionUserResult>(
            BackendApiPaths.SESSION_USER, requireSession: true,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true),
            static (error, data) => new SessionUserResult { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<BackendDatabase>().ReadAsync(async commands =>
            {
                var user = await UserStore.FindByIdAsync(commands, call.UserId);
                return user is null
                    ? Outcome<SessionUser>.Fail(StatusCodes.Status401Unauthorized, BackendErrorCodes.UNAUTHORIZED, "Unknown user.")
                    : Outcome<SessionUser>.Ok(new SessionUser { id = (int)user.Id, uuid = user.Uuid, wallet_id = user.WalletId });
            }, call.Aborted));
    }
}
