/*
 * Settles matches and answers reads of their results. ReportAsync works inside one transaction: it
 * checks the caller and the match status, validates the rows with CheckReport, claims the match by
 * changing its status, then pays each player and stores a snapshot of the character made by
 * ProgressAsync. GetResultAsync only reads. Both answer through BuildResult, which takes the
 * character from the snapshot in NftInfo and not from the live character, so matches played later
 * do not change an old result.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Darvok.Backend.Api;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Players;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Matches;

/// <summary>
/// Takes the one result report of a match and settles it: reserved fees become rewards by the payout
/// table, characters gain wins, experience and levels, and each participant's character afterwards
/// is stored with the result so every later read returns the same answer.
/// </summary>
public sealed class MatchSettlement
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly ILogger<MatchSettlement> _logger;

    public MatchSettlement(BackendDatabase database, TimeProvider time, ILogger<MatchSettlement> logger)
    {
        _database = database;
        _time = time;
        _logger = logger;
    }

    public async Task<Outcome<MatchDataResult>> ReportAsync(long userId, MatchResultRequest request, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var outcome = await _database.InTransactionAsync(async (connection, transaction) =>
        {
            var match = await MatchStore.FindByCodeAsync(connection, request.match_code, transaction);
            if (match is null)
            {
                return MatchRegistration.UnknownMatch<MatchDataResult>();
            }
            // Membership is checked before the status, so a user outside the match gets the same
            // answer whether it is open, finished or cancelled.
            var players = await MatchStore.ListPlayersAsync(connection, match.Id, transaction);
            if (players.All(p => p.UserId != userId))
            {
                return MatchRegistration.NotParticipant<MatchDataResult>();
            }
            // A repeated report gets the stored result. Its rows are not even read, so nobody is
            // paid twice and a differing second report changes nothing.
            if (match.Status == MatchStatus.FINISHED)
            {
                return Outcome<MatchDataResult>.Ok(BuildResult(match, players, userId));
            }
            if (match.Status == MatchStatus.CANCELLED)
            {
                return MatchRegistration.Closed<MatchDataResult>();
            }
            // Must pass before anything is written: the wallet lookup and the index rank - 1 in
            // the loop below rely on known wallets and on ranks within 1..n.
            var problem = CheckReport(request.results, players);
            if (problem is not null)
            {
                return Outcome<MatchDataResult>.Fail(StatusCodes.Status400BadRequest, BackendErrorCodes.INVALID_REPORT, problem);
            }
            // The change is conditional on the status read above and comes before any payment, so
            // of two reports racing for the same match only the one whose change succeeds goes on
            // to pay.
            if (!await MatchStore.TryChangeStatusAsync(connection, transaction, match.Id, match.Status, MatchStatus.FINISHED, now))
            {
                return MatchRegistration.Closed<MatchDataResult>();
            }

            // Keys are compared exactly while reported wallets are lower-cased first, so this
            // relies on wallet ids being stored in lower case, as the sign-in does.
            var byWallet = players.ToDictionary(p => p.WalletId, StringComparer.Ordinal);
            // The pool is the sum of the fees held on the player rows. Three players at 7 tickets
            // make 21: the shares round down to 10, 6 and 4, and the remaining 1 goes to rank 1,
            // giving 11, 6 and 4.
            var rewards = PayoutTable.Split(players.Sum(p => p.TicketFee), players.Count);
            foreach (var row in request.results)
            {
                var player = byWallet[row.wallet_id.ToLowerInvariant()];
                player.PlayerRank = row.rank;
                player.TotalKilled = row.total_killed;
                player.TotalDied = row.total_died;
                player.TicketWon = rewards[row.rank - 1];
                // A missing reservation throws instead of returning a failed outcome, because the
                // match has already been claimed and earlier players in the loop may have been
                // paid.
                if (!await UserStore.TryReleaseAsync(connection, transaction, player.UserId, player.TicketFee, player.TicketWon.Value))
                {
                    throw new InvalidOperationException($"Match {match.Id}: the reservation of user {player.UserId} is missing.");
                }
                // Needs the rank and kills set above, since ProgressAsync unwraps both. The row is
                // saved last, once the results, the reward and the snapshot are all on it.
                player.NftInfo = JsonSerializer.Serialize(await ProgressAsync(connection, transaction, player), BackendJson.Options);
                await MatchStore.SetPlayerResultAsync(connection, transaction, player);
            }
            // Keeps the row in memory in step with the database. BuildResult then uses the player
            // objects just filled in, without a second query.
            match.Status = MatchStatus.FINISHED;
            return Outcome<MatchDataResult>.Ok(BuildResult(match, players, userId));
        }, static o => o.Code == BackendErrorCodes.OK, cancellationToken);

        if (outcome.Code == BackendErrorCodes.MATCH_CLOSED)
        {
            // Another report may have settled the match between our read and our update; answer
            // with the stored result then, exactly as a second report would get.
            var stored = await GetResultAsync(userId, request.match_code, cancellationToken);
            // A cancelled match also comes this way; it has no stored result, so the first refusal
            // is returned unchanged.
            if (stored.Code == BackendErrorCodes.OK)
            {
                return stored;
            }
        }
        else if (outcome.Code == BackendErrorCodes.OK)
        {
            // Repeated reports of a finished match are logged here too, so one match can produce
            // several of these entries.
            _logger.LogInformation("Match {MatchCode} result received from user {UserId}", request.match_code, userId);
        }
        return outcome;
    }

    public async Task<Outcome<MatchDataResult>> GetResultAsync(long userId, string matchCode, CancellationToken cancellationToken)
    {
        await using var connection = await _database.OpenAsync(cancellationToken);
        var match = await MatchStore.FindByCodeAsync(connection, matchCode);
        if (match is null)
        {
            return MatchRegistration.UnknownMatch<MatchDataResult>();
        }
        var players = await MatchStore.ListPlayersAsync(connection, match.Id);
        if (players.All(p => p.UserId != userId))
        {
            return MatchRegistration.NotParticipant<MatchDataResult>();
        }
        return match.Status switch
        {
            MatchStatus.FINISHED => Outcome<MatchDataResult>.Ok(BuildResult(match, players, userId)),
            MatchStatus.CANCELLED => MatchRegistration.Closed<MatchDataResult>(),
            // Success status on purpose: the client reads this body and asks again later.
            _ => Outcome<MatchDataResult>.Fail(StatusCodes.Status200OK, BackendErrorCodes.RESULT_NOT_READY, "The match has no result yet."),
        };
    }

    /// <summary>Every participant exactly once, ranks 1..n without gaps; kills and deaths were range-checked with the body.</summary>
    private static string? CheckReport(PlayerResult[] results, IReadOnlyList<MatchPlayerRow> players)
    {
        // Equal counts, known wallets and no repeats together prove that nobody is missing, so
        // absent players need no search of their own.
        if (results.Length != players.Count)
        {
            return $"The report must list all {players.Count} players.";
        }
        var wallets = players.Select(p => p.WalletId).ToHashSet(StringComparer.Ordinal);
        var seenWallets = new HashSet<string>(StringComparer.Ordinal);
        var seenRanks = new HashSet<int>();
        foreach (var row in results)
        {
            // Lower-casing makes two spellings of one wallet count as the same player in the
            // duplicate check.
            var wallet = row.wallet_id.ToLowerInvariant();
            if (!wallets.Contains(wallet))
            {
                return "The report lists a wallet that is not in this match.";
            }
            if (!seenWallets.Add(wallet))
            {
                return "The report lists a player twice.";
            }
            // With n rows, distinct ranks within 1..n must use each rank once. For three players,
            // 1, 1, 3 fails at the second row and 1, 2, 4 at the third.
            if (row.rank < 1 || row.rank > players.Count || !seenRanks.Add(row.rank))
            {
                return "Ranks must run from 1 to the number of players without gaps or repeats.";
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the free character's record, and writes nothing, when the player brought no
    /// character or its row no longer exists.
    /// </summary>
    private static async Task<LevelupData> ProgressAsync(DbConnection connection, DbTransaction transaction, MatchPlayerRow player)
    {
        if (player.CharacterId is not { } characterId)
        {
            return PlayerRecords.FreeCharacterLevelup();
        }
        var character = await CharacterStore.FindByIdAsync(connection, transaction, characterId);
        if (character is null)
        {
            return PlayerRecords.FreeCharacterLevelup();
        }
        // Changes the character in place, so it has to run before both the update and the record,
        // which read the new values.
        CharacterProgression.Apply(character, player.PlayerRank!.Value, player.TotalKilled!.Value);
        await CharacterStore.UpdateProgressAsync(connection, transaction, character);
        return PlayerRecords.ToLevelup(character);
    }

    /// <summary>
    /// The caller must be among the players, otherwise First throws; both public methods check this
    /// beforehand. Missing numbers are sent as 0.
    /// </summary>
    private static MatchDataResult BuildResult(MatchRow match, IReadOnlyList<MatchPlayerRow> players, long userId)
    {
        var fee = match.TicketFee.ToString(CultureInfo.InvariantCulture);
        var caller = players.First(p => p.UserId == userId);
        return new MatchDataResult
        {
            lstResult = players.OrderBy(p => p.PlayerRank).Select(p => new RankResultPlayer
            {
                player_id = (int)p.UserId,
                wallet_id = p.WalletId,
                nft_id = p.NftId,
                total_killed = (int)(p.TotalKilled ?? 0),
                total_died = (int)(p.TotalDied ?? 0),
                rank = (int)(p.PlayerRank ?? 0),
                usd_bet = (int)match.UsdFee,
                ticket_won = (p.TicketWon ?? 0).ToString(CultureInfo.InvariantCulture),
                ticket_bet = fee,
            }).ToArray(),
            nftInfo = caller.NftInfo is null
                ? PlayerRecords.FreeCharacterLevelup()
                : JsonSerializer.Deserialize<LevelupData>(caller.NftInfo, BackendJson.Options) ?? PlayerRecords.FreeCharacterLevelup(),
        };
    }
}
