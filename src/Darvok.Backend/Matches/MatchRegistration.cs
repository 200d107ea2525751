/*
 * Runs the entry side of a match: a player creates one or joins by code, and a participant then
 * marks it started. Each operation does its checks and writes inside one database transaction and
 * returns an Outcome, and the predicate passed to InTransactionAsync accepts only the OK code.
 * Steps may therefore write first and refuse later, relying on the transaction to undo the earlier
 * writes. Creating and joining share the character check and the player row builder, and both end
 * by reserving the fee. No match state is held in memory, so the conditional store updates are
 * what arbitrate between concurrent requests.
 */
using System.Data.Common;
using System.Globalization;
using Darvok.Backend.Api;
using Darvok.Backend.Catalog;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Players;
using Darvok.Backend.Settings;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Matches;

/// <summary>
/// Creating, joining and starting matches. Creating and joining each reserve the map's entry fee in
/// the same transaction that seats the player, so a player is either seated with the fee reserved
/// or not seated at all; the seat and the fee are both taken by conditional updates, which is what
/// stops racing joins from overfilling a match or overspending a balance.
/// </summary>
public sealed class MatchRegistration
{
    /// <summary>
    /// Codes are 10 characters from an alphabet of 32, about 1.1 × 10^15 combinations, so repeated
    /// clashes are very unlikely and a small bound is enough.
    /// </summary>
    private const int CODE_ATTEMPTS = 8;

    private readonly BackendDatabase _database;
    private readonly MapCatalog _maps;
    private readonly TimeProvider _time;
    private readonly ILogger<MatchRegistration> _logger;

    public MatchRegistration(BackendDatabase database, MapCatalog maps, TimeProvider time, ILogger<MatchRegistration> logger)
    {
        _database = database;
        _maps = maps;
        _time = time;
        _logger = logger;
    }

    public async Task<Outcome<MatchCreate>> CreateAsync(long userId, MatchCreateRequest request, CancellationToken cancellationToken)
    {
        // The catalogue is checked before a transaction is opened; map ids start at 1, so 0 is
        // unknown.
        if (!_maps.TryGet(request.map_id, out var map))
        {
            return Outcome<MatchCreate>.Fail(StatusCodes.Status404NotFound, BackendErrorCodes.UNKNOWN_MAP, "Unknown map.");
        }
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var outcome = await _database.InTransactionAsync(async (connection, transaction) =>
        {
            // The userId must belong to an existing user: the "!" only silences the compiler, and
            // a missing row would fail later in Participant.
            var user = (await UserStore.FindByIdAsync(connection, userId, transaction))!;
            var (owned, character) = await ResolveCharacterAsync(connection, transaction, userId, request.nft_id);
            if (!owned)
            {
                return NotOwned<MatchCreate>();
            }
            // PlayerCount starts at 1 because the creator already holds a seat, which is why this
            // path does not call TryTakeSeatAsync. The limits and fees are copied from the map, so
            // the match keeps them if the map settings change later.
            var match = new MatchRow
            {
                MapId = request.map_id,
                CreatorUserId = userId,
                Status = MatchStatus.OPEN,
                MaxPlayer = map.MaxPlayers,
                PlayerCount = 1,
                TicketFee = map.TicketFee,
                UsdFee = map.UsdFee,
                CreatedAt = now,
            };
            long? matchId = null;
            // A null id means the insert did not take place, so the next round tries again with a
            // new code.
            for (var attempt = 0; attempt < CODE_ATTEMPTS && matchId is null; attempt++)
            {
                match.MatchCode = MatchCodes.Create();
                matchId = await MatchStore.TryInsertAsync(connection, transaction, match);
            }
            if (matchId is null)
            {
                // Throwing, unlike returning a failed Outcome, reports this as a server fault.
                throw new InvalidOperationException("No free match code was found.");
            }
            // The id must be set before Participant runs, since the player row copies it from the
            // match.
            match.Id = matchId.Value;
            await MatchStore.TryInsertPlayerAsync(connection, transaction, Participant(match, user, request.nft_id, character, now));
            // The match and player rows are already written here; a refusal returns a code other
            // than OK, so they are not kept.
            if (!await UserStore.TryReserveAsync(connection, transaction, userId, map.TicketFee))
            {
                return NotEnoughTickets<MatchCreate>();
            }
            return Outcome<MatchCreate>.Ok(ToMatchCreate(match));
        }, static o => o.Code == BackendErrorCodes.OK, cancellationToken);

        // Data is set only by Ok, so a refused request logs nothing, and the line is written after
        // the transaction has ended.
        if (outcome.Data is { } created)
        {
            _logger.LogInformation("User {UserId} created match {MatchCode} on map {MapId}", userId, created.match_code, created.map_id);
        }
        return outcome;
    }

    public async Task<Outcome<MatchCreate>> JoinAsync(long userId, MatchJoinRequest request, CancellationToken cancellationToken)
    {
        // NumberStyles.None takes digits only: "7" parses, but "+7", " 7" and an empty string
        // throw, so map_id has to be validated before this call.
        var mapId = long.Parse(request.map_id, NumberStyles.None, CultureInfo.InvariantCulture);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var outcome = await _database.InTransactionAsync(async (connection, transaction) =>
        {
            var match = await MatchStore.FindByCodeAsync(connection, request.match_code, transaction);
            if (match is null)
            {
                return UnknownMatch<MatchCreate>();
            }
            // The code alone identifies the match; the map id is a cross-check that the client and
            // server mean the same one.
            if (match.MapId != mapId)
            {
                return Outcome<MatchCreate>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.UNKNOWN_MAP, "The match is on another map.");
            }
            var user = (await UserStore.FindByIdAsync(connection, userId, transaction))!;
            var (owned, character) = await ResolveCharacterAsync(connection, transaction, userId, request.nft_id);
            if (!owned)
            {
                return NotOwned<MatchCreate>();
            }
            // The player row goes in before a seat is taken, so a repeated join is answered with
            // ALREADY_JOINED even when the match is full, and it does not use up a second seat.
            if (!await MatchStore.TryInsertPlayerAsync(connection, transaction, Participant(match, user, request.nft_id, character, now)))
            {
                return Outcome<MatchCreate>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.ALREADY_JOINED, "Already in this match.");
            }
            if (!await MatchStore.TryTakeSeatAsync(connection, transaction, match.Id))
            {
                // The failed seat update does not say why, so the status read earlier decides: an
                // open match with 10 of 10 players gives MATCH_FULL, a started or cancelled one
                // gives MATCH_CLOSED.
                return match.Status == MatchStatus.OPEN
                    ? Outcome<MatchCreate>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.MATCH_FULL, "The match is full.")
                    : Closed<MatchCreate>();
            }
            // The fee comes from the match row and not from the catalogue, so joiners pay what was
            // fixed when the match was created.
            if (!await UserStore.TryReserveAsync(connection, transaction, userId, match.TicketFee))
            {
                return NotEnoughTickets<MatchCreate>();
            }
            return Outcome<MatchCreate>.Ok(ToMatchCreate(match));
        }, static o => o.Code == BackendErrorCodes.OK, cancellationToken);

        if (outcome.Data is { } joined)
        {
            _logger.LogInformation("User {UserId} joined match {MatchCode}", userId, joined.match_code);
        }
        return outcome;
    }

    /// <summary>Marks a match started (event type 2). Starting a started match again changes nothing and succeeds.</summary>
    public async Task<Outcome<string>> UpdateEventAsync(long userId, MatchUpdateRequest request, CancellationToken cancellationToken)
    {
        // The other event types are refused before the database is touched.
        if (request.type != MatchEvents.START)
        {
            return Outcome<string>.Fail(StatusCodes.Status400BadRequest, BackendErrorCodes.UNSUPPORTED_EVENT, "Only the start event (2) is accepted.");
        }
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return await _database.InTransactionAsync(async (connection, transaction) =>
        {
            var match = await MatchStore.FindByCodeAsync(connection, request.match_code, transaction);
            if (match is null)
            {
                return UnknownMatch<string>();
            }
            // Participation is checked before the status, so an outsider gets NOT_A_PARTICIPANT
            // whatever state the match is in.
            var players = await MatchStore.ListPlayersAsync(connection, match.Id, transaction);
            if (players.All(p => p.UserId != userId))
            {
                return NotParticipant<string>();
            }
            var wallets = players.Select(p => p.WalletId).ToHashSet(StringComparer.Ordinal);
            // Only the request's wallets are lower-cased and the set compares ordinally, so this
            // relies on stored wallet ids being lower case. An empty list passes, and players
            // missing from the list are not reported.
            if (!request.lst.All(entry => wallets.Contains(entry.wallet_id.ToLowerInvariant())))
            {
                return Outcome<string>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.NOT_A_PARTICIPANT, "A listed wallet is not in this match.");
            }
            // A repeated start returns here because the update below expects OPEN and would answer
            // MATCH_CLOSED.
            if (match.Status == MatchStatus.STARTED)
            {
                return Outcome<string>.Ok("started");
            }
            // The update names OPEN as the expected status, so if the time-out sweep cancels the
            // match after it was read above, the start is refused and the cancellation stands.
            if (match.Status != MatchStatus.OPEN || !await MatchStore.TryChangeStatusAsync(connection, transaction, match.Id, MatchStatus.OPEN, MatchStatus.STARTED, now))
            {
                return Closed<string>();
            }
            _logger.LogInformation("Match {MatchCode} started with {Players} players", match.MatchCode, players.Count);
            return Outcome<string>.Ok("started");
        }, static o => o.Code == BackendErrorCodes.OK, cancellationToken);
    }

    /// <summary>
    /// The character a player enters with: the free character, or one the player owns. Returns
    /// whether it is allowed and, for an owned one, its row.
    /// </summary>
    private static async Task<(bool Allowed, CharacterRow? Character)> ResolveCharacterAsync(
        DbConnection connection, DbTransaction transaction, long userId, string nftId)
    {
        // The free character has no row to look up, so the null character leaves CharacterId null
        // in the player row.
        if (nftId == PlayerRecords.FREE_CHARACTER_ID)
        {
            return (true, null);
        }
        // The lookup is limited to this user, so an unknown id and another player's character give
        // the same refusal.
        var character = await CharacterStore.FindOwnedAsync(connection, transaction, userId, nftId);
        return (character is not null, character);
    }

    /// <summary>
    /// The fee is stored per player because MatchExpiry refunds the amount in this row; the wallet
    /// is copied so that UpdateEventAsync can check listed wallets without loading users.
    /// </summary>
    private static MatchPlayerRow Participant(MatchRow match, UserRow user, string nftId, CharacterRow? character, long now) => new()
    {
        MatchId = match.Id,
        UserId = user.Id,
        WalletId = user.WalletId,
        NftId = nftId,
        CharacterId = character?.Id,
        TicketFee = match.TicketFee,
        JoinedAt = now,
    };

    /// <summary>
    /// The invariant culture keeps the fee text the same whatever the server's regional settings.
    /// </summary>
    private static MatchCreate ToMatchCreate(MatchRow match) => new()
    {
        id = (int)match.Id,
        map_id = (int)match.MapId,
        match_code = match.MatchCode,
        ticket_bet = match.TicketFee.ToString(CultureInfo.InvariantCulture),
        usd_bet = (int)match.UsdFee,
    };

    /// <summary>
    /// These helpers are generic only so that each caller gets its own Outcome type; Data is left
    /// at its default. The internal ones can be shared by other match operations in the assembly,
    /// keeping status and code consistent.
    /// </summary>
    internal static Outcome<T> UnknownMatch<T>() => Outcome<T>.Fail(StatusCodes.Status404NotFound, BackendErrorCodes.UNKNOWN_MATCH, "Unknown match.");

    internal static Outcome<T> NotParticipant<T>() => Outcome<T>.Fail(StatusCodes.Status403Forbidden, BackendErrorCodes.NOT_A_PARTICIPANT, "Not a player of this match.");

    internal static Outcome<T> Closed<T>() => Outcome<T>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.MATCH_CLOSED, "The match is no longer open.");

    private static Outcome<T> NotOwned<T>() => Outcome<T>.Fail(StatusCodes.Status403Forbidden, BackendErrorCodes.CHARACTER_NOT_OWNED, "The character is not yours.");

    private static Outcome<T> NotEnoughTickets<T>() => Outcome<T>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.NOT_ENOUGH_TICKETS, "Not enough tickets for the entry fee.");
}
