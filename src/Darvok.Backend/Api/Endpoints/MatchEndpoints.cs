/*
 * Maps the five match routes onto two services: MatchRegistration creates, joins and starts
 * matches, while MatchSettlement takes the report and reads the result back. Each route supplies a
 * field check, an envelope factory and a handler, and ApiEndpoint runs them in that request's
 * pipeline. All five need a session, so the services receive the user id from the session and not
 * from the body. The lambdas are static and resolve their service from the request, so nothing is
 * shared between calls here.
 */
using System.Globalization;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Matches;

namespace Darvok.Backend.Api.Endpoints;

/// <summary>Match registration, start event, result report and result read-back.</summary>
public static class MatchEndpoints
{
    /// <summary>
    /// Bounds the length of both player lists and also the highest rank, so a rank cannot exceed
    /// the largest list accepted.
    /// </summary>
    private const int MAX_PLAYERS_LISTED = 64;
    private const int MAX_STAT = 100_000;

    public static void MapMatchEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapApi<MatchCreateRequest, MatchCreate, MatchCreateResult>(
            BackendApiPaths.CREATE_MATCH, requireSession: true,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true)
                .Range("map_id", r.map_id, 1, 10_000).Printable("nft_id", r.nft_id, 64),
            static (error, data) => new MatchCreateResult { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<MatchRegistration>().CreateAsync(call.UserId, call.Body, call.Aborted));

        // The map id arrives as text here, so it is parsed by hand. NumberStyles.None allows
        // digits only: "12" and "0012" pass, while "+1", " 1" and "0" fail. The length limit of 6
        // keeps the number at 999999 or below, well within int.
        routes.MapApi<MatchJoinRequest, MatchCreate, MatchJoinResult>(
            BackendApiPaths.JOIN_MATCH, requireSession: true,
            static (r, check) => check.Printable("transid", r.transid, 64, allowEmpty: true)
                .That(r.map_id.Length <= 6 && int.TryParse(r.map_id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id >= 1,
                    "'map_id' must be a map id written as a whole number.")
                .Printable("nft_id", r.nft_id, 64).Token("match_code", r.match_code, 32),
            static (error, data) => new MatchJoinResult { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<MatchRegistration>().JoinAsync(call.UserId, call.Body, call.Aborted));

        routes.MapApi<MatchUpdateRequest, string, MatchUpdateResult>(
            BackendApiPaths.UPDATE_MATCH_EVENT, requireSession: true,
            static (r, check) =>
            {
                // The return value of this chain is dropped and check itself is returned below, so
                // the code relies on RequestCheck recording problems on the same instance. An
                // empty player list is allowed.
                check.Token("match_code", r.match_code, 32).Range("type", r.type, 0, 100).Count("lst", r.lst, 0, MAX_PLAYERS_LISTED);
                foreach (var entry in r.lst)
                {
                    check.Wallet("lst.wallet_id", entry.wallet_id);
                }
                return check;
            },
            static (error, data) => new MatchUpdateResult { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<MatchRegistration>().UpdateEventAsync(call.UserId, call.Body, call.Aborted));

        // Uses the same data and envelope types as the read-back route below, so a client can
        // parse both answers alike.
        routes.MapApi<MatchResultRequest, MatchDataResult, RankResultData>(
            BackendApiPaths.UPDATE_MATCH_RESULT, requireSession: true,
            static (r, check) =>
            {
                // At least one row is needed here, unlike the start event, whose list may be
                // empty.
                check.Token("match_code", r.match_code, 32).Count("results", r.results, 1, MAX_PLAYERS_LISTED);
                foreach (var row in r.results)
                {
                    // Each row is checked on its own, without comparing it to the others: rank 3
                    // with 0 kills passes whatever the remaining rows say.
                    check.Printable("results.nft_id", row.nft_id, 64).Wallet("results.wallet_id", row.wallet_id)
                        .Range("results.total_killed", row.total_killed, 0, MAX_STAT).Range("results.total_died", row.total_died, 0, MAX_STAT)
                        .Range("results.rank", row.rank, 1, MAX_PLAYERS_LISTED);
                }
                return check;
            },
            static (error, data) => new RankResultData { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<MatchSettlement>().ReportAsync(call.UserId, call.Body, call.Aborted));

        // The user id is passed along with the match code, so the service knows who is asking as
        // well as which match.
        routes.MapApi<GetResultRequest, MatchDataResult, RankResultData>(
            BackendApiPaths.GET_MATCH_RESULT, requireSession: true,
            static (r, check) => check.Token("match_code", r.match_code, 32),
            static (error, data) => new RankResultData { error = error, data = data },
            static call => call.Context.RequestServices.GetRequiredService<MatchSettlement>().GetResultAsync(call.UserId, call.Body.match_code, call.Aborted));
    }
}
