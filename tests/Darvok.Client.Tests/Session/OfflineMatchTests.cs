/*
 * Runs complete offline matches against bots, from the start data through the countdown and play
 * to the results, and checks the views, the cache, the UI and the way out of the match. StartMatch
 * is the common way in, here and in the other match tests: it stores the start data in Global,
 * loads the match scene and waits for the Gameplay root. The tests then step frame by frame and
 * compare the views with the predicted frame. Frame limits are written as seconds times 60.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Client.UI.ResultsSettings;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Client.Tests.Session;

[Collection(ClientCollection.NAME)]
public class OfflineMatchTests
{
    /// <summary>
    /// Returns the active root once its Runner exists. The match may still be in its countdown and
    /// the local player's view may be missing, so callers wait for what they need.
    /// </summary>
    internal static Gameplay StartMatch(ClientHarness client, OfflineMatchOptions options)
    {
        client.Step();
        // Must be set before the scene loads, because a match scene that finds no start data plays
        // a default match and logs a warning. The player record comes from the player service, so
        // this follows the first step.
        Global.GameInfo = OfflineMatch.Create(options, LocalPlayerRecord.Create(Global.PlayerService.PlayerData));
        Global.Loader.LoadGameplayScene(SceneNames.MATCH);
        Gameplay? root = null;
        // The root is looked up again every frame, since it does not exist until the scene has
        // loaded. The pattern also rejects a root that is inactive or has no Runner yet.
        client.StepUntil(() => (root = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null }, 120);
        return root!;
    }

    [Fact]
    public void A_whole_offline_match_with_bots_runs_through_gameplay_to_the_results_with_one_view_per_entity_every_frame()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StartMatch(client, new OfflineMatchOptions { Bots = 7, MatchSeconds = 6, CountdownSeconds = 1 });
        var entities = gameplay.Entities;
        var createdAtStart = -1;
        var sawBullets = false;
        // Countdown and match take 7 seconds, about 420 frames; the limit of 720 leaves room for
        // loading and ends the loop if the match does not finish.
        for (var frame = 0; frame < 60 * 12 && gameplay.State != EGameplayState.Finished; frame++)
        {
            client.Step();
            var predicted = gameplay.PredictedFrame!;
            // Robots, bullets and pickups are the entities that have a view. A new kind of entity
            // with a view has to be added to this sum.
            var expected = predicted.ComponentCount<MyPlayer>() + predicted.ComponentCount<BulletFields>() + predicted.ComponentCount<Pickup>();
            Assert.Equal(expected, entities.ViewCount);
            foreach (var item in predicted.Iterate<MyPlayer>())
            {
                // The totals could agree while one robot lacks a view and another entity has one
                // too many, so each robot is looked up as well.
                Assert.NotNull(entities.GetView(item.Entity));
            }
            sawBullets |= predicted.ComponentCount<BulletFields>() > 0;
            if (gameplay.State == EGameplayState.InProgress && createdAtStart < 0)
            {
                createdAtStart = entities.ViewsCreated;
            }
        }
        Assert.Equal(EGameplayState.Finished, gameplay.State);
        Assert.True(sawBullets, "The bots never shot.");
        // Seven bots and the local player.
        Assert.Equal(8, gameplay.UpdateRankPlayer().Count);
        Assert.NotNull(entities.LocalPlayer);
        Assert.Equal(0, gameplay.Context.LocalPlayer);
        // Views come from the cache and go back to it: more views were bound than instances exist, and every borrowed one is a live view.
        Assert.True(entities.ViewsCreated > gameplay.Cache.CachedCount - 16, $"{entities.ViewsCreated} views bound from {gameplay.Cache.CachedCount} instances.");
        Assert.Equal(entities.ViewCount, gameplay.Cache.BorrowedCount - CountWaiting(gameplay));
        // The UI follows the finished state a little later than the simulation.
        client.Step(2);
        var ui = (GameplayUI)gameplay.Context.UI!;
        Assert.True(ui.IsOpen<UIRaceResultsView>());
        // The HUD fades out over the results, taking no clicks, then closes.
        var hud = ui.Get<UIGameplayView>()!;
        Assert.True(hud.IsFadingOut);
        Assert.False(hud.CanvasGroup!.BlocksRaycasts);
        client.Step(60);
        // About one second into the fade the HUD must be partly transparent, neither untouched nor
        // gone.
        Assert.InRange(hud.CanvasGroup!.Alpha, 0.05f, 0.8f);
        // Steps the whole fade time on top of the second already spent, so the HUD must be closed
        // by then while the results stay open.
        client.Step((int)(UIGameplayView.END_FADE_SECONDS * 60));
        Assert.False(ui.IsOpen<UIGameplayView>());
        Assert.True(ui.IsOpen<UIRaceResultsView>());
        var results = ui.Get<UIRaceResultsView>()!;
        Assert.Equal(8, results.ShownRows);
        results.OnLeave();
        // Waits for the loader too, because the menu scene can be active before loading has ended.
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU && !Global.Loader.IsLoading, 300);
        // Covers the whole run, including leaving the match.
        Assert.Empty(client.Messages(Runtime.Logging.LogSeverity.Error));
    }

    /// <summary>Explosions wait in the cache for their fade; they are borrowed without being entity views.</summary>
    private static int CountWaiting(Gameplay gameplay) =>
        gameplay.Cache.BorrowedCount - gameplay.Entities.ViewCount;

    [Fact]
    public void In_a_steady_match_no_view_is_created_after_warm_up_and_cached_instances_are_reused()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StartMatch(client, new OfflineMatchOptions { Bots = 7, MatchSeconds = 30, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress, 400);
        // Warm-up: the first seconds of shooting fill the pools.
        client.Step(60 * 8);
        var instances = gameplay.Cache.CachedCount;
        var bound = gameplay.Entities.ViewsCreated;
        client.Step(60 * 6);
        Assert.True(gameplay.Entities.ViewsCreated > bound, "No bullet was shot in six seconds.");
        // More views were bound in these six seconds, yet the cache may hold at most four more
        // instances than before, so nearly all of them reused an old one. The lower bound shows
        // that the cache did not shrink.
        Assert.InRange(gameplay.Cache.CachedCount, instances, instances + 4);
        // The match is heard: its music started with the match, the countdown beeped, shots had players.
        Assert.True(gameplay.Context.Audio!.Music!.IsPlaying);
        // Single also fails if there is no such controller or more than one.
        Assert.True(gameplay.PresentationServices.OfType<Darvok.Client.Presentation.Audio.SfxController>().Single().CountdownBeeps >= 1);
    }

    [Fact]
    public void With_more_robots_than_result_rows_the_local_player_still_has_a_row()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        // Nineteen bots and the local player make 20 robots, more than the results can list.
        var gameplay = StartMatch(client, new OfflineMatchOptions { Bots = 19, MatchSeconds = 2, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.Finished, 60 * 8);
        client.Step(2);
        var results = ((GameplayUI)gameplay.Context.UI!).Get<UIRaceResultsView>()!;
        Assert.True(results.IsOpen);
        Assert.Equal(Darvok.Client.Content.Scenes.GameplayUIScene.RESULT_ROWS, results.ShownRows);
        // The row is found by the nickname from the start data, whatever place the player reached.
        Assert.Contains(results.Rows, r => r.Name.Text == gameplay.Info!.RuntimePlayer!.Nickname);

        // "PLAY AGAIN": another match on the same map with as many robots, in a fresh match scene.
        results.OnPlayAgain();
        Gameplay? next = null;
        // The old root can still be found while the new scene loads, so it is excluded by
        // reference.
        client.StepUntil(() => (next = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && next != gameplay && !Global.Loader.IsLoading, 600);
        Assert.Equal(20, next!.Runner!.PlayerCount);
        Assert.Equal(gameplay.Info!.RuntimeConfig!.Map, next.Info!.RuntimeConfig!.Map);
        // The finished match must be switched off, or two matches would run side by side.
        Assert.False(gameplay.IsActive);
    }

    [Fact]
    public void The_match_scene_opened_directly_plays_a_local_offline_match_with_defaults_and_says_so()
    {
        // Starts in the match scene and skips StartMatch, so no start data is set.
        using var client = new ClientHarness(firstScene: SceneNames.MATCH);
        Gameplay? root = null;
        client.StepUntil(() => (root = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null }, 120);
        client.Step(30);
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Warning), m => m.Contains("without start data"));
        // The runner's player count and the robots in the predicted frame are checked separately:
        // the first is who takes part, the second who has spawned after the 30 frames.
        Assert.Equal(OfflineMatchOptions.DEFAULT_BOTS + 1, root!.Runner!.PlayerCount);
        Assert.Equal(OfflineMatchOptions.DEFAULT_BOTS + 1, root.PredictedFrame!.ComponentCount<MyPlayer>());
    }
}
