/*
 * Plays whole room matches against in-process servers and checks that two peers reach the same
 * end. The first test drives both clients through Pump and runs two session runners itself. The
 * second lets one client go through the menu and match scenes in ClientHarness, while the test
 * drives the other's hub and runner. Both keep one order: connect, quick play into one room,
 * start, wait for the relay's seat, run to Finished, read the results, leave. StartWithBot builds
 * the runners that the tests drive, and ShortMatch the content that both peers share.
 */
using System.Diagnostics;
using Darvok.Bots;
using Darvok.Client.Core;
using Darvok.Client.Session;
using Darvok.Client.Content;
using Darvok.Client.Tests.Online.Support;
using Darvok.Client.Tests.Support;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.Tests.Online;

/// <summary>
/// A room's match from quick play to the results: two clients meet in one room, the leader starts it, both start their
/// runners over the real lockstep relay as the match scene does, bots play both robots to the end of a short match,
/// and the results come from the back end's result calls (the leader reports, the other asks) with ticket rewards.
/// </summary>
[Collection(ClientCollection.NAME)]
public sealed class OnlineMatchTests
{
    /// <summary>
    /// The length of the match clock in the simulation; it has to stay well below the 40 seconds
    /// that both tests allow for reaching the Finished state.
    /// </summary>
    private const int MATCH_SECONDS = 6;

    [Fact]
    public void Two_clients_play_a_room_match_over_the_relay_to_the_results_and_leave()
    {
        using var servers = new OnlineServers(lockstepRelay: true);
        var configuration = servers.Configuration();
        using var leader = new OnlinePlayer(configuration, "alice").Online();
        using var other = new OnlinePlayer(configuration, "bob").Online(leader);
        // Both records start from the same CHARACTERS text, so the second player gets its own
        // wallet and id: 0xabc becomes 0xdef and "7" becomes "8". The quotes in the search text
        // keep the unquoted number 7 of "sta" as it is.
        other.Record.NFT_ID = OnlinePlayer.CHARACTERS.Replace("0xabc", "0xdef").Replace("\"7\"", "\"8\"");
        foreach (var player in new[] { leader, other })
        {
            player.Matchmaking.MatchWaitingTime = 1;
            player.Matchmaking.MatchStartTime = 1;
        }

        leader.Matchmaking.QuickPlayMap(0);
        // The second player searches only after the first is in a named room, so that its quick
        // play finds a room to join. Without this wait each could end up creating its own.
        Pump.Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, DisplayName.Length: > 0 }, leader, other);
        other.Matchmaking.QuickPlayMap(0);
        var leaderMatch = leader.Hub.Matchmaking.CurrentMatch!;
        Pump.Until(() => other.Hub.Matchmaking.CurrentMatch is { IsInRoom: true } && leaderMatch.Room!.PlayerCount == 2, leader, other);
        Assert.Equal(leaderMatch.Room!.Name, other.Hub.Matchmaking.CurrentMatch!.Room!.Name);

        leader.Matchmaking.StartMatch(leaderMatch);
        Pump.Until(() => leader.Started.Count == 1 && other.Started.Count == 1, leader, other);
        Assert.Contains("StartMatch", leader.Backend.Calls);
        var infos = new[] { leader.Started[0].Info, other.Started[0].Info };
        // Lockstep peers exchange inputs and each computes the match for itself, so both must
        // start from an equal runtime configuration.
        Assert.Equal(infos[0].Online!.RuntimeConfig, infos[1].Online!.RuntimeConfig);
        Assert.Equal(ContentIds.CourtyardMap, infos[0].RuntimeConfig!.Map);

        // The match scene's start: wait for the relay's seat, then run with the seat as the local player.
        var content = ShortMatch(MATCH_SECONDS);
        // ToArray creates the two starts once. Left as a lazy query, each later enumeration would
        // construct new starts with transports of their own.
        var starts = infos.Select(info => new OnlineMatchStart(info.Online!, content)).ToArray();
        var players = new[] { leader, other };
        // StartWithBot reads the seat without a null check, so both seats must have arrived before
        // the loop below.
        Pump.Until(() => starts.All(s => s.Transport.Seat is not null), players);
        var runners = new SessionRunner[2];
        for (var i = 0; i < 2; i++)
        {
            runners[i] = StartWithBot(starts[i], infos[i].RuntimePlayer!);
            Assert.Equal(SessionMode.Multiplayer, runners[i].Mode);
            Assert.Single(runners[i].LocalPlayers);
        }
        Assert.NotEqual(runners[0].LocalPlayers[0], runners[1].LocalPlayers[0]);

        // Play to the end over the relay; every frame ticks both hubs and both runners.
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        // The runners advance inside the condition, which Pump calls after ticking the hubs, so
        // each pass first handles the network and then simulates the time elapsed since the last
        // pass. The verified frame is read instead of the predicted one, because a prediction may
        // still be rolled back after showing the match as finished.
        Pump.Until(() =>
        {
            var now = clock.Elapsed;
            foreach (var runner in runners)
            {
                runner.Update(now - last);
            }
            last = now;
            return runners.All(r => Darvok.Client.Session.Gameplay.StateOf((Frame)r.VerifiedFrame) == EGameplayState.Finished);
        }, TimeSpan.FromSeconds(40), players);
        Assert.All(starts, s => Assert.Empty(s.Mismatches));
        var frames = runners.Select(r => (Frame)r.VerifiedFrame).ToArray();
        // The lookups are crossed on purpose: the first player's name is read from the second
        // peer's frame and the other way round, so each name must have travelled over the relay.
        Assert.Equal("nick-alice", frames[1].GetPlayerData(runners[0].LocalPlayers[0])?.Nickname);
        Assert.Equal("nick-bob", frames[0].GetPlayerData(runners[1].LocalPlayers[0])?.Nickname);

        // The results: the leader reports on each call, the other asks a second after each call.
        var backend = new ScriptedResultBackend();
        // A clock set by hand and captured by both result objects, so one assignment moves time
        // for both and the polling can be tested without waiting.
        var time = 0.0;
        var otherMatch = other.Hub.Matchmaking.CurrentMatch!;
        var results = new[]
        {
            new BackendMatchResults(runners[0].LocalPlayers[0].Index, backend.Client("leader"), () => leaderMatch.DisplayName, () => leaderMatch.IsLeader, () => time),
            new BackendMatchResults(runners[1].LocalPlayers[0].Index, backend.Client("other"), () => otherMatch.DisplayName, () => otherMatch.IsLeader, () => time),
        };
        var rows = new[] { new List<ResultRow>(), new List<ResultRow>() };
        // The first call, at 0, only starts the interval. The call at 0.5 is still too early, and
        // the one at 1.0 completes the second and sends the first request.
        results[1].UpdateRankPlayer(frames[1], rows[1]);
        time = 0.5;
        results[1].UpdateRankPlayer(frames[1], rows[1]);
        Assert.Empty(backend.Calls);
        time = 1.0;
        results[1].UpdateRankPlayer(frames[1], rows[1]);
        Assert.Equal([$"other get {otherMatch.DisplayName}"], backend.Calls);
        Assert.All(rows[1], row => Assert.Equal("", row.TicketReward));

        results[0].UpdateRankPlayer(frames[0], rows[0]);
        Assert.Equal($"leader update {leaderMatch.DisplayName} 2", backend.Calls[^1]);
        // Gives the rewards at most six half-second steps, from 1.0 up to 4.0, and stops as soon
        // as the second player's rows all have one. If they are still missing after that, the
        // comparison below fails.
        for (var step = 0; step < 6 && rows[1].Any(r => r.TicketReward == ""); step++)
        {
            time += 0.5;
            results[0].UpdateRankPlayer(frames[0], rows[0]);
            results[1].UpdateRankPlayer(frames[1], rows[1]);
        }
        Assert.Equal(rows[0].Select(r => (r.Slot, r.TicketReward)), rows[1].Select(r => (r.Slot, r.TicketReward)));
        Assert.Equal(["100", "0"], rows[0].Select(r => r.TicketReward));
        // Once the rewards are in, the polling has to stop: two more seconds, twice the other
        // player's interval, must add no request from either side.
        var calls = backend.Calls.Count;
        time += 2;
        results[0].UpdateRankPlayer(frames[0], rows[0]);
        results[1].UpdateRankPlayer(frames[1], rows[1]);
        Assert.Equal(calls, backend.Calls.Count);

        // Back to the menu: both leave the room.
        foreach (var runner in runners)
        {
            // The runners stop while both clients are still in the room that carries their relay
            // traffic; leaving comes after.
            runner.Shutdown();
        }
        leader.Hub.Matchmaking.Leave();
        other.Hub.Matchmaking.Leave();
        Assert.Null(leader.Hub.Matchmaking.CurrentMatch);
        Assert.Null(other.Hub.Matchmaking.CurrentMatch);
    }

    [Fact]
    public void A_client_in_the_match_scene_starts_the_room_match_over_the_relay_plays_it_to_the_results_and_returns_to_the_menu()
    {
        using var servers = new OnlineServers(lockstepRelay: true);
        using var leader = new OnlinePlayer(servers.Configuration(), "alice").Online();
        leader.Matchmaking.MatchWaitingTime = 1;
        leader.Matchmaking.MatchStartTime = 1;
        // Kept in a variable because the waits below read this hub's connection and match
        // directly.
        var hub = new Darvok.Client.Online.Services(servers.Configuration()) { Backend = new FakeBackend() };
        using var client = new ClientHarness(hub: hub, firstScene: SceneNames.MENU);
        var clock = Stopwatch.StartNew();
        var stepped = TimeSpan.Zero;
        // Frames at the pace of the wall clock, so the scene's runner keeps time with the relay's.
        void Frame()
        {
            // Only the leader's hub is ticked by hand. The harness client's hub moves on through
            // client.Step, as nothing else in this test drives it.
            leader.Hub.Tick();
            // Catches up in fixed steps: if the wall clock is three frame lengths ahead, three
            // steps run before the next sleep. One step per pass would let the scene fall behind
            // whenever a pass takes longer than a frame.
            while (stepped < clock.Elapsed)
            {
                client.Step();
                stepped += TimeSpan.FromSeconds(ClientHarness.FRAME);
            }
            Thread.Sleep(1);
        }
        // Tests the condition before each frame, so a condition that also does work, such as
        // updating a runner, runs once per pass.
        void Until(Func<bool> done, int seconds = 20)
        {
            var limit = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!done())
            {
                Assert.True(clock.Elapsed < limit, "Timed out waiting for the match scene.");
                Frame();
            }
        }
        Until(() => hub.Network.Client is { IsConnectedAndReady: true } && hub.Messages.IsConnected && !hub.Network.IsConnecting);
        var menu = client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>()!;
        // ShortMatch swaps the GamePlayData asset for a new one with the same Guid and Path, so
        // references to it still resolve. Apart from the duration, its other rules take the
        // defaults of the class.
        var content = ShortMatch(MATCH_SECONDS);
        // Replaces the menu's start action so that the short content and the autopilot are in the
        // info before the match scene loads. Global.GameInfo has to be set before
        // LoadGameplayScene, because the scene picks its info up from there.
        menu.Matchmaking!.StartGame = (info, race) =>
        {
            info.Content = content;
            info.Autopilot = true;
            Global.GameInfo = info;
            Global.Loader.LoadGameplayScene(SceneNames.MATCH);
        };

        leader.Matchmaking.QuickPlayMap(0);
        Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, DisplayName.Length: > 0 });
        // The scene client joins second, so "alice" holds the room and is the one to start the
        // match.
        menu.Matchmaking.QuickPlayMap(0);
        var leaderMatch = leader.Hub.Matchmaking.CurrentMatch!;
        Until(() => hub.Matchmaking.CurrentMatch is { IsInRoom: true } && leaderMatch.Room!.PlayerCount == 2);
        leader.Matchmaking.StartMatch(leaderMatch);
        Until(() => leader.Started.Count == 1);

        // Uses the same content object that was given to the scene's info; peers with different
        // rules would compute different matches.
        var start = new OnlineMatchStart(leader.Started[0].Info.Online!, content);
        Until(() => start.Transport.Seat is not null);
        var runner = StartWithBot(start, leader.Started[0].Info.RuntimePlayer!);
        var last = clock.Elapsed;
        Darvok.Client.Session.Gameplay? gameplay = null;
        // The leader's runner is updated in this condition, the scene's own runner by client.Step
        // within Frame. The wait ends only when both peers have reached Finished.
        Until(() =>
        {
            runner.Update(clock.Elapsed - last);
            last = clock.Elapsed;
            // Gives null until the match scene has loaded; after that the found object is kept and
            // the search is not repeated.
            gameplay ??= client.Engine.FindObjectOfType<Darvok.Client.Session.Gameplay>();
            return gameplay is { Runner: not null, State: EGameplayState.Finished } && Darvok.Client.Session.Gameplay.StateOf((Frame)runner.VerifiedFrame) == EGameplayState.Finished;
        }, 40);

        Assert.Same(Global.GameInfo, gameplay!.Info);
        Assert.Equal(leader.Started[0].Info.Online!.RuntimeConfig, gameplay!.Info!.Online!.RuntimeConfig);
        Assert.Equal(SessionMode.Multiplayer, gameplay.Runner!.Mode);
        Assert.NotEqual(runner.LocalPlayers[0], gameplay.Runner.LocalPlayers[0]);
        // Complements the equal configurations: peers that drift apart during play would show up
        // as a checksum error in the client's log.
        Assert.DoesNotContain(client.Messages(Runtime.Logging.LogSeverity.Error), m => m.Contains("checksums differ"));
        var rows = gameplay.UpdateRankPlayer();
        Assert.Equal(2, rows.Count);
        Assert.Contains(rows, r => r.Nickname == "nick-alice");
        Assert.Single(rows, r => r.IsLocal);

        // One call covers the whole way back: the menu scene becomes active and the client has
        // also left its room.
        gameplay.LoadMainMenu();
        Until(() => client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU);
        Assert.Null(hub.Matchmaking.CurrentMatch);
        runner.Shutdown();
    }

    /// <summary>Starts the seated peer's runner with a bot playing its robot and its record sent at the start.</summary>
    private static SessionRunner StartWithBot(OnlineMatchStart start, RuntimePlayer player)
    {
        // Precondition: the relay has assigned the seat. Its slot decides both which robot the bot
        // plays and which player the record is sent for.
        var slot = new PlayerSlot(start.Transport.Seat!.Slot);
        var brain = new BotBrain(slot, 7);
        var stream = InputRecord.CreateStream();
        // Declared before the start because the input callback captures this variable, which is
        // assigned only when Start returns. The callback therefore relies on input being requested
        // after that point.
        SessionRunner? runner = null;
        // The bot decides on the predicted frame, the newest state this peer has, since its input
        // is for a tick that may not be verified yet. The second callback sends the player's
        // record, from which the other peer learns the nickname.
        runner = SessionRunner.Start(start.TryCreate(
            (_, tick, buffer) => InputRecord.Write(stream, brain.Think((Frame)runner!.PredictedFrame, tick), buffer),
            r => r.SendPlayerData(slot, RuntimePlayer.ToByteArray(player)))!);
        return runner;
    }

    /// <summary>The game's content with the match clock shortened, so a test plays a whole match.</summary>
    private static GameContent ShortMatch(int seconds) => GameContent.FromAssets(GameContent.CreateAssets().Select(asset => asset is GamePlayData rules
        ? new GamePlayData { Guid = rules.Guid, Path = rules.Path, GameDuration = Fixed64.FromInt(seconds) }
        : asset));
}
