using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Responses;
using Darvok.Client.Backend;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Tests.Online.Support;

/// <summary>
/// The result calls as the back end answers them, shared by every client of a test: until the leader's report the
/// result is "not ready" (3004); the report settles the match with 100 tickets for the winner and 0 for the others.
/// Each client reads through its own <see cref="Client"/>, which holds the answer it last received.
/// </summary>
internal sealed class ScriptedResultBackend
{
    private RankResultPlayer[]? _settled;

    public List<string> Calls { get; } = [];

    public LevelupData? LevelUp { get; set; }

    public IMatchResultSource Client(string name) => new ClientSide(this, name);

    private sealed class ClientSide(ScriptedResultBackend backend, string name) : IMatchResultSource
    {
        public RankResultData? RankResult { get; private set; }

        public Routine? UpdateMatchResult(string? matchCode, IReadOnlyList<MatchResultRow> rows)
        {
            backend.Calls.Add($"{name} update {matchCode} {rows.Count}");
            backend._settled ??= rows.Select((row, i) => new RankResultPlayer
            {
                wallet_id = row.WalletId,
                nft_id = row.NftId,
                total_killed = row.Kills,
                total_died = row.Deaths,
                rank = i + 1,
                ticket_won = i == 0 ? "100" : "0",
            }).ToArray();
            Answer();
            return null;
        }

        public Routine? GetResult(string? matchCode)
        {
            backend.Calls.Add($"{name} get {matchCode}");
            Answer();
            return null;
        }

        private void Answer() => RankResult = backend._settled is { } settled
            ? new RankResultData { data = new MatchDataResult { lstResult = settled, nftInfo = backend.LevelUp ?? new LevelupData() } }
            : new RankResultData { error = new ErrorOb { code = 3004, message = "not ready" } };
    }
}
