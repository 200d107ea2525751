using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Replays;
using Darvok.Runtime.UI;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Client.Tests.Replays;

/// <summary>A match played in the client is recorded; the menu lists it and the match scene plays it back to the same checksums, with pause, speed, seek and a followed robot.</summary>
[Collection(ClientCollection.NAME)]
public class ReplayPlayerTests
{
    [Fact]
    public void A_played_match_is_recorded_and_plays_back_from_the_menu_to_the_same_checksums_with_pause_speed_seek_and_follow()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var played = StartMatchAndSample(client, out var playedChecksums);
        played.LoadMainMenu();
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU && !Global.Loader.IsLoading, 300);

        var library = new ReplayLibrary(client.DataFolder);
        var entry = Assert.Single(ReplayEntry.List(library));
        Assert.Null(entry.Problem);
        Assert.Equal("Courtyard", entry.Map);
        Assert.Equal(4, entry.Players);

        var main = MenuDriver.PassGuestStartup(client);
        var replays = OpenReplays(client, main);
        Assert.Single(replays.Entries);
        MenuDriver.Click(client, replays.Rows[0].RectTransform);
        Gameplay? gameplay = null;
        client.StepUntil(() => (gameplay = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && gameplay.Info?.Clock is not null, 300);
        var playback = (ReplayPlayback)gameplay!.Info!.Clock!;
        client.Step(2);
        Assert.NotNull(client.Engine.FindObjectOfType<ReplayControls>());

        // Seeks forward and back land on the tick asked for, in the state the match had there.
        var ticks = playedChecksums.Keys.Where(t => t > playback.StartTick && t <= playback.EndTick).ToArray();
        foreach (var tick in new[] { ticks[ticks.Length * 3 / 4], ticks[ticks.Length / 4], ticks[ticks.Length / 2] })
        {
            playback.SetPaused(true);
            playback.Seek(tick);
            client.Step();
            Assert.Equal(tick, playback.Tick);
            Assert.Equal(tick, gameplay.VerifiedFrame!.Number);
            Assert.Equal(playedChecksums[tick], gameplay.VerifiedFrame.CalculateChecksum());
            client.Step();
            AssertOneViewPerEntity(gameplay);
        }

        // Paused, the match stands still; at a quarter of the speed it moves a quarter as far.
        var before = playback.Tick;
        client.Step(20);
        Assert.Equal(before, gameplay.VerifiedFrame!.Number);
        playback.SetSpeed(0.25f);
        playback.SetPaused(false);
        client.Step(40);
        Assert.InRange(gameplay.VerifiedFrame.Number - before, 9, 11);

        // Following a robot makes it the camera's and the HUD's robot; the free camera shows the map.
        playback.FollowNext(1);
        var followed = playback.FollowedSlot;
        Assert.True(followed >= 0);
        client.Step(2);
        Assert.Equal(followed, gameplay.Context.LocalPlayer);
        Assert.NotNull(gameplay.Entities.LocalPlayer);
        Assert.True(gameplay.Camera!.PlayerCamera.Enabled);
        playback.FreeCamera();
        client.Step(2);
        Assert.Null(gameplay.Entities.LocalPlayer);
        Assert.True(gameplay.Camera.SceneCamera.Enabled);

        // At full speed to the end: every tick on the way agrees with the match, and the end with the record.
        playback.SetSpeed(8);
        while (!playback.AtEnd)
        {
            client.Step();
            var frame = gameplay.VerifiedFrame!;
            if (playedChecksums.TryGetValue(frame.Number, out var expected))
            {
                Assert.Equal(expected, frame.CalculateChecksum());
            }
        }
        Assert.Equal(playback.Record.FinalChecksum, gameplay.VerifiedFrame!.CalculateChecksum());
        client.Step(10);
        Assert.Equal(playback.EndTick, gameplay.VerifiedFrame.Number);
        Assert.True(playback.IsPaused);
        Assert.Empty(client.Messages(Runtime.Logging.LogSeverity.Error));

        gameplay.LoadMainMenu();
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU && !Global.Loader.IsLoading, 300);
        // Watching a record records nothing new.
        Assert.Single(library.Files());
    }

    [Fact]
    public void A_damaged_record_in_the_list_opens_the_error_dialog_with_the_reason_and_the_menu_stays()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var library = new ReplayLibrary(client.DataFolder);
        Directory.CreateDirectory(library.Folder);
        File.WriteAllBytes(Path.Combine(library.Folder, "20261226-050000-Courtyard.dvkr"), [0x1f, 0x8b, 8, 0, 0, 0]);
        var main = MenuDriver.PassGuestStartup(client);
        var replays = OpenReplays(client, main);
        var entry = Assert.Single(replays.Entries);
        Assert.NotNull(entry.Problem);
        Assert.StartsWith("UNREADABLE", entry.Caption);
        MenuDriver.Click(client, replays.Rows[0].RectTransform);
        client.Step(3);
        var dialog = MenuDriver.UI(client).Get<UIErrorDialogView>()!;
        Assert.True(dialog.IsOpen);
        Assert.Contains("cannot be played", dialog.Description!.Text);
        Assert.Equal(SceneNames.MENU, client.Engine.Scenes.ActiveScene.Name);
        Assert.False(Global.Loader.IsLoading);
    }

    [Fact]
    public void An_empty_folder_lists_no_replay_and_says_how_one_comes()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var replays = OpenReplays(client, main);
        Assert.Empty(replays.Entries);
        Assert.Equal(UIReplaysView.EMPTY, replays.StatusText!.Text);
        Assert.All(replays.Rows, row => Assert.False(row.Object.ActiveSelf));
    }

    private static UIReplaysView OpenReplays(ClientHarness client, Client.UI.Menu.UIMainMenuView main)
    {
        var button = main.Object.Transform.Find("Buttons")!.Find("Replays")!.Object.GetComponent<RectTransform>()!;
        MenuDriver.Click(client, button);
        var replays = MenuDriver.UI(client).Get<UIReplaysView>()!;
        Assert.True(replays.IsOpen);
        return replays;
    }

    /// <summary>Plays a few seconds of a match with every robot driven by a bot and keeps the checksum of every verified tick seen.</summary>
    private static Gameplay StartMatchAndSample(ClientHarness client, out Dictionary<int, ulong> checksums)
    {
        // The authored rules (a match with a shortened clock is not recorded); the match is left after a few seconds of play.
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 3, CountdownSeconds = 1, Autopilot = true });
        checksums = [];
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            client.Step();
            checksums[gameplay.VerifiedFrame!.Number] = gameplay.VerifiedFrame.CalculateChecksum();
        }
        Assert.Equal(EGameplayState.InProgress, gameplay.State);
        return gameplay;
    }

    private static void AssertOneViewPerEntity(Gameplay gameplay)
    {
        var frame = gameplay.PredictedFrame!;
        Assert.Equal(frame.ComponentCount<MyPlayer>() + frame.ComponentCount<BulletFields>() + frame.ComponentCount<Pickup>(), gameplay.Entities.ViewCount);
    }
}
