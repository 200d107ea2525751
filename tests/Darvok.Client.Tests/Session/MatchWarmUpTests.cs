/*
 * Loads the match scene with the warm-up switched on and records, at the moment the scene has
 * loaded, whether the warm-up task was already complete. Frames are stepped and counted until the
 * loader is done, which shows that the loading screen kept running.
 */
using System.Diagnostics;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Session.Warmup;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Session;

[Collection(ClientCollection.NAME)]
public class MatchWarmUpTests
{
    [Fact]
    public async Task A_match_scene_becomes_active_only_once_the_warm_up_is_over_and_the_loading_screen_keeps_running()
    {
        using var client = new ClientHarness();
        client.Step();
        MatchWarmUp.Enabled = true;
        try
        {
            // Stays null if the event is not raised, and Assert.True fails on null as well as on
            // false.
            bool? warmWhenActive = null;
            int framesWhileLoading = 0;
            Global.Loader.AfterSceneLoad += () => warmWhenActive = MatchWarmUp.Begin().IsCompleted;
            Global.Loader.LoadGameplayScene(SceneNames.MATCH);
            var clock = Stopwatch.StartNew();
            // Limited by real time, not by a frame count, so a slow machine gets more frames.
            while (Global.Loader.IsLoading && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                client.Step();
                framesWhileLoading++;
                Thread.Sleep(1);
            }
            Assert.False(Global.Loader.IsLoading, "the load did not finish");
            Assert.True(warmWhenActive);
            var warmUp = MatchWarmUp.Begin();
            Assert.True(warmUp.IsCompletedSuccessfully);
            Assert.True((await warmUp).Ticks > 0);
            // The wait is spent in frames, not in one frozen frame.
            Assert.True(framesWhileLoading > 10, $"only {framesWhileLoading} frames ran while loading");
        }
        finally
        {
            // The switch is static, so leaving it on would change later tests.
            MatchWarmUp.Enabled = false;
        }
    }
}
