using Darvok.Backend.Contracts.Records;
using Darvok.Client.Backend;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Runtime.Logging;
using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>
/// The results of a networked match: the simulation's ranking with the ticket rewards the back end settles. Until the
/// back end has a result, the room's leader reports the ranking on every call (the results view calls twice a second)
/// and every other client asks for the result one second after each call.
/// </summary>
public sealed class BackendMatchResults : IMatchResults
{
    public const int RESULT_NOT_READY = 3004;
    public const double REQUEST_DELAY = 1.0;

    private static readonly LogGroup _log = Log.For("Gameplay");

    private readonly OfflineMatchResults _ranking;
    private readonly IMatchResultSource _backend;
    private readonly Func<string?> _matchCode;
    private readonly Func<bool> _isLeader;
    private readonly Func<double> _now;
    private readonly Func<NFTData?> _character;
    private readonly List<RankResultPlayer> _resultPlayers = [];
    private readonly Queue<double> _pendingRequests = new();
    private readonly List<MatchResultRow> _report = new(32);

    /// <param name="localSlot">The local player's slot.</param>
    /// <param name="backend">Where the report goes and the result comes from.</param>
    /// <param name="matchCode">The room's display name, the back end's match code.</param>
    /// <param name="isLeader">Whether the local client leads the room now.</param>
    /// <param name="now">Seconds of real time.</param>
    /// <param name="character">The local player's first character as stored, for the level-up.</param>
    public BackendMatchResults(int localSlot, IMatchResultSource backend, Func<string?> matchCode, Func<bool> isLeader, Func<double> now, Func<NFTData?>? character = null)
    {
        _ranking = new OfflineMatchResults(localSlot);
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _matchCode = matchCode ?? throw new ArgumentNullException(nameof(matchCode));
        _isLeader = isLeader ?? throw new ArgumentNullException(nameof(isLeader));
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _character = character ?? (() => null);
    }

    /// <summary>
    /// The results of the match the current room started: over the running back-end client and the hub's room; the
    /// simulation's ranking alone when the client is not online.
    /// </summary>
    public static IMatchResults ForCurrentRoom(int localSlot)
    {
        if (BackendClient.Instance is not { IsAlive: true } backend || Global.Services is not Online.Services { Matchmaking: { } matchmaking } hub)
        {
            return new OfflineMatchResults(localSlot);
        }
        return new BackendMatchResults(
            localSlot,
            backend,
            () => matchmaking.CurrentMatch?.DisplayName,
            () => matchmaking.CurrentMatch?.IsLeader ?? false,
            () => hub.Time.RealTime,
            () => Global.PlayerService?.PlayerData is { } player && JsonHelper.TryFromJson<NFTData>(player.NFT_ID, out var characters) && characters.Length > 0 ? characters[0] : null);
    }

    /// <summary>The back end's rows once a result came in; empty before.</summary>
    public IReadOnlyList<RankResultPlayer> ResultPlayers => _resultPlayers;

    /// <summary>The character before and after, once the back end reported a higher level for the local character.</summary>
    public (NFTData Old, LevelupData New)? LevelUp { get; private set; }

    /// <summary>Raised once with the old character and the new one when the back end reports a level-up; the match scene shows it.</summary>
    public event Action<NFTData, LevelupData>? LevelUpReported;

    /// <summary>Set when the player closed the level-up display; it is not shown again.</summary>
    public bool LevelUpClosed { get; set; }

    /// <summary>The results headline of a level-up: the character's name and its old and new level.</summary>
    public static string LevelUpText(NFTData old, LevelupData levelUp) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "LEVEL UP! {0} {1} > {2}", old.name.ToUpperInvariant(), old.lv, levelUp.level);

    public void UpdateRankPlayer(Frame frame, List<ResultRow> rows)
    {
        _ranking.UpdateRankPlayer(frame, rows);
        SendDueRequests();
        ReadResult();
        if (_resultPlayers.Count == 0)
        {
            if (_isLeader())
            {
                _log.Info("LEADER CALL UPDATE MATCH RESULT!!");
                _report.Clear();
                foreach (var row in rows)
                {
                    var data = frame.GetPlayerData(new Deterministic.Core.PlayerSlot(row.Slot));
                    _report.Add(new MatchResultRow(data?.id ?? "", data?.walletId ?? "", row.Kills, row.Deaths));
                }
                _backend.UpdateMatchResult(_matchCode(), _report);
            }
            else
            {
                _pendingRequests.Enqueue(_now() + REQUEST_DELAY);
            }
            return;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var wallet = frame.GetPlayerData(new Deterministic.Core.PlayerSlot(rows[i].Slot))?.walletId;
            var won = FindByWallet(wallet);
            if (won is not null)
            {
                var row = rows[i];
                row.TicketReward = won.ticket_won;
                rows[i] = row;
            }
        }
    }

    private void SendDueRequests()
    {
        while (_pendingRequests.Count > 0 && _pendingRequests.Peek() <= _now())
        {
            _pendingRequests.Dequeue();
            if (_resultPlayers.Count == 0)
            {
                _log.Info("CLIENT CALL GET MATCH RESULT!!");
                _backend.GetResult(_matchCode());
            }
        }
    }

    /// <summary>Takes a result that has data, is not the "not ready" answer and lists players; shows a level-up the first time.</summary>
    private void ReadResult()
    {
        if (_resultPlayers.Count > 0 || _backend.RankResult is not { data: { } data } result || result.error?.code == RESULT_NOT_READY)
        {
            return;
        }
        foreach (var player in data.lstResult ?? [])
        {
            _resultPlayers.Add(player);
            CheckLevelUp(data.nftInfo);
        }
    }

    private void CheckLevelUp(LevelupData? info)
    {
        if (info is null || string.IsNullOrEmpty(info.nft_id) || LevelUp is not null || LevelUpClosed)
        {
            return;
        }
        if (_character() is { } character && character.id == info.nft_id && character.lv < info.level)
        {
            LevelUp = (character, info);
            _log.Info($"Level up: {character.name} {character.lv} -> {info.level}");
            LevelUpReported?.Invoke(character, info);
        }
    }

    private RankResultPlayer? FindByWallet(string? wallet)
    {
        if (string.IsNullOrEmpty(wallet))
        {
            return null;
        }
        foreach (var player in _resultPlayers)
        {
            if (player.wallet_id == wallet)
            {
                return player;
            }
        }
        return null;
    }
}
