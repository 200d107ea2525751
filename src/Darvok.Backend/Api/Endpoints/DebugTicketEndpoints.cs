/*
 * Credits tickets to a wallet for callers that hold the service key instead of a player session.
 * Mapping hashes the configured key once, and the handler captures that hash to compare with each
 * request's header. Past the key and action checks, the user lookup and the credit run in one
 * transaction, whose result is either the new balance or null for an unknown wallet.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Storage;

namespace Darvok.Backend.Api.Endpoints;

/// <summary>
/// The debug ticket credit. It is mapped only when a service API key is configured, and the key is
/// compared through fixed-length hashes in constant time, so neither its content nor its length
/// leaks through timing.
/// </summary>
public static class DebugTicketEndpoints
{
    /// <summary>
    /// The range check lets action_type 0 to 100 through, but only this value is carried out; 2,
    /// for example, is well formed yet answered with UNSUPPORTED_ACTION.
    /// </summary>
    public const int ACTION_CREDIT = 1;
    public const int MIN_KEY_LENGTH = 16;

    public static void MapDebugTicketEndpoint(this IEndpointRouteBuilder routes, string serviceApiKey)
    {
        // Must come before the length check: an unset key means that the route is not mapped,
        // while a key that is set but short stops the mapping with an exception.
        if (string.IsNullOrEmpty(serviceApiKey))
        {
            return;
        }
        if (serviceApiKey.Length < MIN_KEY_LENGTH)
        {
            throw new InvalidOperationException($"The debug service API key must have at least {MIN_KEY_LENGTH} characters.");
        }
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(serviceApiKey));

        routes.MapApi<AddTicketRequest, string, AddTicketResult>(
            BackendApiPaths.ADD_PLAYER_TICKET, requireSession: false,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true).Printable("channel", r.channel, 64, allowEmpty: true)
                .Printable("requestId", r.requestId, 128, allowEmpty: true).Wallet("wallet_id", r.wallet_id)
                .Range("action_type", r.action_type, 0, 100).Range("ticket", r.ticket, 1, 1_000_000),
            static (error, data) => new AddTicketResult { error = error, data = data },
            async call =>
            {
                // The key is checked inside the handler, after body validation, so a malformed
                // body gets 400 whatever the key. A missing header becomes an empty string and
                // takes the same comparison path.
                var provided = call.Context.Request.Headers[BackendApiPaths.API_KEY_HEADER].ToString();
                if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(provided)), expected))
                {
                    return Outcome<string>.Fail(StatusCodes.Status401Unauthorized, BackendErrorCodes.UNAUTHORIZED, "A valid service API key is required.");
                }
                if (call.Body.action_type != ACTION_CREDIT)
                {
                    return Outcome<string>.Fail(StatusCodes.Status400BadRequest, BackendErrorCodes.UNSUPPORTED_ACTION, "Only action 1 (credit) is supported.");
                }
                var database = call.Context.RequestServices.GetRequiredService<BackendDatabase>();
                // Lowercased so that the same address sent in mixed case leads to the same lookup.
                var wallet = call.Body.wallet_id.ToLowerInvariant();
                // The lookup shares the credit's connection and transaction. Null leaves the
                // lambda when no user is found, so nothing is credited and the reply is 404.
                var balance = await database.InTransactionAsync(async (connection, transaction) =>
                {
                    var user = await UserStore.FindByWalletAsync(connection, wallet, transaction);
                    return user is null ? (long?)null : await UserStore.CreditAsync(connection, transaction, user.Id, call.Body.ticket);
                }, call.Aborted);
                return balance is null
                    ? Outcome<string>.Fail(StatusCodes.Status404NotFound, BackendErrorCodes.UNKNOWN_WALLET, "No user has this wallet.")
                    : Outcome<string>.Ok(balance.Value.ToString(CultureInfo.InvariantCulture));
            });
    }
}
