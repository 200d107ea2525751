/*
 * Checks how BackendMatchResults turns the backend's answer into ticket rewards and a level up.
 * MatchFrame runs a real offline match until the local player's data is in the frame, and Source
 * plays the backend: it counts reports and returns whatever result a test has set. The tests call
 * UpdateRankPlayer several times with one frame and look at what each answer changed.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Responses;
using Darvok.Client.Backend;
using Darvok.Client.Session;
using Darvok.Client.Storage;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Routines;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Session;

public sealed class BackendMatchResultsTests
{
    /// <summary>A match of the local player (slot 0, wallet "0xabc", character "7") and one bot, a few ticks in.</summary>
    private static Frame MatchFrame()
    {
        var local = Bots.BotPlayers.Create(new PlayerSlot(0));
        local.walletId = "0xabc";
        local.id = "7";
        var info = OfflineMatch.Create(new OfflineMatchOptions { Bots = 1 }, local);
        var runner = SessionRunner.Start(info.StartParams!);
        runner.SendPlayerData(runner.LocalPlayers[0], RuntimePlayer.ToByteArray(local));
        // Player data enters the frame through simulated ticks, not at the moment it is sent, so
        // the match is advanced until it appears. The limit is 100 updates of 0.05 seconds, 5
        // simulated seconds, after which the assertion below fails instead of the loop running on.
        for (var i = 0; i < 100 && ((Frame)runner.VerifiedFrame).GetPlayerData(new PlayerSlot(0)) is null; i++)
        {
            runner.Update(TimeSpan.FromSeconds(0.05));
        }
        var frame = (Frame)runner.VerifiedFrame;
        Assert.NotNull(frame.GetPlayerData(new PlayerSlot(0)));
        return frame;
    }

    /// <summary>
    /// Both requests return no routine, so there is nothing to wait for and an answer arrives only
    /// when a test sets RankResult.
    /// </summary>
    private sealed class Source : IMatchResultSource
    {
        public RankResultData? RankResult { get; set; }

        public int Reports { get; private set; }

        public IReadOnlyList<MatchResultRow> LastReport { get; private set; } = [];

        public Routine? UpdateMatchResult(string? matchCode, IReadOnlyList<MatchResultRow> rows)
        {
            Reports++;
            // Keeps a copy, so the captured report stays as it was even if the caller reuses its
            // list.
            LastReport = [.. rows];
            return null;
        }

        public Routine? GetResult(string? matchCode) => null;
    }

    private static RankResultData Settled(LevelupData? levelUp = null) => new()
    {
        data = new MatchDataResult
        {
            // Not in the rows' order: every row still gets its own wallet's reward.
            lstResult = [new RankResultPlayer { wallet_id = "0xother", ticket_won = "5" }, new RankResultPlayer { wallet_id = "0xabc", ticket_won = "42" }],
            nftInfo = levelUp ?? new LevelupData(),
        },
    };

    [Fact]
    public void The_leader_reports_until_a_result_with_players_arrives_then_each_row_gets_its_wallets_reward()
    {
        var frame = MatchFrame();
        var source = new Source();
        var results = new BackendMatchResults(0, source, () => "M1", () => true, () => 0);
        var rows = new List<ResultRow>();

        results.UpdateRankPlayer(frame, rows);
        Assert.Equal(1, source.Reports);
        Assert.Contains(new MatchResultRow("7", "0xabc", 0, 0), source.LastReport);
        // The data is complete here, yet the error code says it is not ready, and the code has to
        // win: no reward is shown and the next call reports again.
        source.RankResult = new RankResultData { error = new ErrorOb { code = BackendMatchResults.RESULT_NOT_READY }, data = Settled().data };
        results.UpdateRankPlayer(frame, rows);
        // An answer without an error but also without players does not count as a result either,
        // so a third report follows.
        source.RankResult = new RankResultData { data = new MatchDataResult() };
        results.UpdateRankPlayer(frame, rows);
        Assert.Equal(3, source.Reports);
        Assert.All(rows, row => Assert.Equal("", row.TicketReward));

        source.RankResult = Settled();
        results.UpdateRankPlayer(frame, rows);
        // The settled result ends the reporting, so the fourth call leaves the count at 3.
        Assert.Equal(3, source.Reports);
        Assert.Equal("42", rows.Single(r => r.IsLocal).TicketReward);
        // The bot's wallet is not in the answer, so its reward stays empty. Handing out rewards by
        // position would have given it one of the two.
        Assert.Equal("", rows.Single(r => !r.IsLocal).TicketReward);
    }

    /// <summary>
    /// Only the first case passes both conditions. The second reports level 3 for a character
    /// already stored at 3, and the third names character 8 while 7 is stored.
    /// </summary>
    [Theory]
    [InlineData("7", 2, 3, true)]
    [InlineData("7", 3, 3, false)]
    [InlineData("8", 2, 3, false)]
    public void A_level_up_shows_only_for_the_stored_character_at_a_higher_level(string nftId, int storedLevel, int reportedLevel, bool shown)
    {
        var frame = MatchFrame();
        var stored = new NFTData { id = "7", name = "Bolt", lv = storedLevel };
        var source = new Source { RankResult = Settled(new LevelupData { nft_id = nftId, level = reportedLevel }) };
        // The leader check answers false here, so a level up must be noticed by a client that does
        // not report the match.
        var results = new BackendMatchResults(0, source, () => "M1", () => false, () => 0, () => stored);
        var raised = 0;
        results.LevelUpReported += (_, _) => raised++;

        results.UpdateRankPlayer(frame, []);
        // The same result is seen a second time, and the event must still have been raised only
        // once.
        results.UpdateRankPlayer(frame, []);

        Assert.Equal(shown, results.LevelUp is not null);
        Assert.Equal(shown ? 1 : 0, raised);
        if (shown)
        {
            // The old data is the stored character and the new comes from the result, with the
            // name put in capitals: Bolt going from 2 to 3 reads BOLT 2 > 3.
            Assert.Equal("LEVEL UP! BOLT 2 > 3", BackendMatchResults.LevelUpText(results.LevelUp!.Value.Old, results.LevelUp.Value.New));
        }
    }
}
