/*
 * Draws the replay screens in a window and checks chosen pixels together with the state of the
 * views. One test plays a match in the client and opens its record from the replays list; the
 * other simulates a whole match headless, saves it and loads the file directly. Both wait until
 * the gameplay has a clock, which is the ReplayPlayback they then seek, and Shoot saves and
 * reloads each picture.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Replays;
using Darvok.Desktop.Tests;
using Darvok.Runtime.Tests.Support;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Client.Tests.Replays;

/// <summary>The replays list and the replay view with the free camera, drawn in a real window under the virtual display.</summary>
[Collection(ClientCollection.NAME)]
public class ReplayScreenshotTests
{
    [WindowFact]
    public void The_replays_list_and_the_free_camera_replay_view_draw_in_the_window()
    {
        // A folder named in the environment keeps the pictures for viewing; unset or empty, they
        // go to a new data folder.
        var folder = Environment.GetEnvironmentVariable(UI.MenuScreenshotTests.GALLERY_VARIABLE) is { Length: > 0 } chosen ? chosen : ClientHarness.NewDataFolder();
        Directory.CreateDirectory(folder);
        using var client = new ClientHarness(firstScene: SceneNames.MENU, window: true);
        var played = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 5, CountdownSeconds = 1, Autopilot = true });
        // The match has to run for a while before it is left, since its recording becomes the
        // single entry that the list must show later.
        client.Step(60 * 6);
        played.LoadMainMenu();
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU && !Global.Loader.IsLoading, 300);

        var ui = MenuDriver.StartMenu(client);
        ui.Get<Client.UI.Menu.UIChangeNicknameView>()!.OnConfirmButton();
        ui.Get<Client.UI.Garage.UIChangeNftView>()!.OnConfirmButton();
        client.Step(3);
        ui.Get<Client.UI.Menu.UIMainMenuView>()!.OpenWithBackView<UIReplaysView>();
        var list = MenuDriver.UI(client).Get<UIReplaysView>()!;
        client.Step(20);
        var listShot = Shoot(client, folder, "replays");
        Assert.Single(list.Entries);
        // The first row's button is drawn with its caption (bright text on the row).
        Assert.True(Bright(listShot, 200, 160, 500, 30) > 40, "The first row of the list has no caption.");

        list.Choose(list.Entries[0]);
        Gameplay? gameplay = null;
        // An active Gameplay with a runner is not enough: the clock is cast to ReplayPlayback
        // right after, so the wait also covers Info.Clock.
        client.StepUntil(() => (gameplay = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && gameplay.Info?.Clock is not null, 300);
        var playback = (ReplayPlayback)gameplay!.Info!.Clock!;
        // Seeks to four fifths of the record, then the steps that follow give the views time to
        // catch up before the picture is taken.
        playback.SeekToFraction(0.8f);
        playback.FreeCamera();
        client.Step(30);
        var shot = Shoot(client, folder, "replay-free-camera");
        Assert.True(gameplay.Camera!.SceneCamera.Enabled);
        // The robots are drawn in the overview too.
        Assert.All(gameplay.Entities.Views.Values, view => Assert.True(view.Object.ActiveInHierarchy));
        // The bar at the bottom, in the panel colour.
        var (r, g, b) = shot.Pixel(640, 700);
        Assert.True(Math.Abs(r - 0x1F) <= 12 && Math.Abs(g - 0x26) <= 12 && Math.Abs(b - 0x40) <= 12, $"The control bar is not drawn: ({r}, {g}, {b}).");
    }

    [WindowFact]
    public void At_the_end_of_a_whole_match_the_results_show_above_the_control_bar()
    {
        var folder = Environment.GetEnvironmentVariable(UI.MenuScreenshotTests.GALLERY_VARIABLE) is { Length: > 0 } chosen ? chosen : ClientHarness.NewDataFolder();
        Directory.CreateDirectory(folder);
        using var client = new ClientHarness(firstScene: SceneNames.MENU, window: true);
        var path = Path.Combine(client.DataFolder, "whole.dvkr");
        // These parameters only supply the config bytes for the recorder. The run uses a second
        // set with the same 8 players and seed 5, so that record and match agree.
        var (probe, _) = BotMatch.Parameters(8, 5);
        var recorder = new Deterministic.Session.Recording.MatchRecorder(Simulation.Recording.MatchRecordBuild.Header(OfflineMatch.Content), 8, Simulation.Flow.MatchSessionGame.UPDATE_RATE, probe.RuntimeConfig);
        var (start, _) = BotMatch.Parameters(8, 5, recorder);
        // The 200 seconds must be longer than the match, or it would not have reached its results.
        // They are simulated time and run as fast as the machine allows.
        var runner = BotMatch.Run(start, 200 * Simulation.Flow.MatchSessionGame.UPDATE_RATE);
        var last = (Simulation.Model.Frame)runner.VerifiedFrame;
        // Stops here if the match was cut short, before a missing results view could be mistaken
        // for a drawing fault.
        Assert.Equal(Simulation.Model.EGameplayState.Finished, Gameplay.StateOf(last));
        // Tick and checksum must come from the same frame, because playback is compared with this
        // checksum when it reaches this tick.
        recorder.Save(path, last.Number, last.CalculateChecksum());
        client.Step(5);
        ReplayStart.Load(LoadedReplay.Open(path));
        Gameplay? gameplay = null;
        client.StepUntil(() => (gameplay = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && gameplay.Info?.Clock is not null, 300);
        var playback = (ReplayPlayback)gameplay!.Info!.Clock!;
        // Reaching the end by a seek must pause the playback as well, which is asserted below
        // after the results view has had 60 steps to open.
        playback.Seek(playback.EndTick);
        client.Step(60);
        Assert.Equal(Simulation.Model.EGameplayState.Finished, gameplay.State);
        Assert.True(playback.IsPaused);
        var ui = (Client.UI.Framework.GameplayUI)gameplay.Context.UI!;
        var results = ui.Get<Client.UI.ResultsSettings.UIRaceResultsView>()!;
        Assert.True(results.IsOpen);
        // Playing again belongs to a played match; the bar's EXIT leaves the replay.
        Assert.False(results.PlayAgainButton!.Object.ActiveInHierarchy);
        var shot = Shoot(client, folder, "replay-end");
        var (r, g, b) = shot.Pixel(1150, 656);
        // Wide limits allow for blending at the edges but still tell the button from the bar:
        // (255, 180, 40) would pass, and the bar's own (31, 38, 64) fails.
        Assert.True(r > 200 && g > 140 && b < 80, $"The EXIT button is not drawn: ({r}, {g}, {b}).");
    }

    /// <summary>
    /// The picture is loaded only after one more step, so each shot also moves the client on by a
    /// frame.
    /// </summary>
    private static PngImage Shoot(ClientHarness client, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Assert.True(client.Engine.SaveScreenshot(path), $"No screenshot for {name}.");
        client.Step();
        return PngImage.Load(path);
    }

    /// <summary>
    /// Counts the bright pixels of a rectangle whose right and bottom edges are excluded. For the
    /// list row that is 500 by 30, or 15000 pixels, of which more than 40 must be bright. The
    /// rectangle has to lie within the image.
    /// </summary>
    private static int Bright(PngImage image, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // The strongest channel decides, so coloured text counts too: (200, 20, 20) adds
                // 1, while an even grey of 180 adds nothing.
                count += Math.Max(r, Math.Max(g, b)) > 180 ? 1 : 0;
            }
        }
        return count;
    }
}
