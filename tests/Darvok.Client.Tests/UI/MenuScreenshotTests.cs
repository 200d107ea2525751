/*
 * Walks the menu through its screens in one windowed client, and saves and checks a picture of
 * each stop. The single test carries its state along: the name and robot chosen at startup lead to
 * the main menu, and a screen is closed before an unrelated one opens so that it does not show in
 * the next picture. From the room browser on, a fake matchmaking and a fake match supply the rooms
 * and players. Shoot saves a picture, reads it back and rejects a nearly blank one. AssertTintIn
 * looks again at the garage picture for the robot's colour.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Desktop.Tests;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Client.Tests.UI;

/// <summary>Every menu screen drawn in a real window under the virtual display, saved as a picture and checked for content.</summary>
[Collection(ClientCollection.NAME)]
public class MenuScreenshotTests
{
    /// <summary>Where the pictures go: this variable's folder when set (to refresh the README's gallery), else a temporary one.</summary>
    public const string GALLERY_VARIABLE = "DARVOK_GALLERY_DIR";

    [WindowFact]
    public void Every_menu_screen_draws_in_the_window()
    {
        // A variable that is set but empty counts as unset, because the pattern asks for a length
        // above zero.
        var folder = Environment.GetEnvironmentVariable(GALLERY_VARIABLE) is { Length: > 0 } chosen ? chosen : ClientHarness.NewDataFolder();
        Directory.CreateDirectory(folder);
        using var client = new ClientHarness(firstScene: SceneNames.MENU, window: true);
        var ui = MenuDriver.StartMenu(client);
        client.Step(20);
        Shoot(client, folder, "start");

        // The handlers are called directly, without pointer or pad input, so this test covers how
        // the screens look and not how they are operated. The name comes before the editor because
        // startup asks for it first.
        var nickname = ui.Get<UIChangeNicknameView>()!;
        nickname.NameInput!.Text = "BoltRunner";
        nickname.OnConfirmButton();
        var editor = ui.Get<UIChangeNftView>()!;
        editor.OnPartButton(ENftPart.Ears, 4);
        editor.OnPartButton(ENftPart.Hands, 2);
        editor.OnPartButton(ENftPart.Backpack, 5);
        editor.UpdateBodyNFT(1);
        client.Step(20);
        Shoot(client, folder, "editor");
        editor.OnConfirmButton();
        client.Step(20);
        Shoot(client, folder, "main-menu");

        var main = ui.Get<UIMainMenuView>()!;
        main.OnGarageButton();
        // The garage gets 150 steps where other screens get 20. Its picture must already contain
        // the 3D robot, since the tint check below reads the same file.
        client.Step(150);
        Shoot(client, folder, "garage");
        // The showroom's 3D robot is drawn in its slot, in the first slot's body tint.
        var robot = (Showroom.ShowroomRobot)ui.Garage!.Preview!.Model;
        AssertTintIn(Path.Combine(folder, "garage.png"), robot.Slot.ScreenRect, Darvok.Client.Content.Art.ArtPalette.Slot(0));
        ui.Get<UIGarageView>()!.CloseWithBack();

        main.OnSettings();
        client.Step(20);
        Shoot(client, folder, "settings");
        ui.Get<UISettingsView>()!.CloseWithBack();

        main.OnMultiplayerButton();
        var select = ui.Get<UISelectGameView>()!;
        select.SetMapTicket([new MatchInfoTicket { usd_bet = "1", ticket_bet = "100" }, new MatchInfoTicket { usd_bet = "2", ticket_bet = "200" }, new MatchInfoTicket { usd_bet = "5", ticket_bet = "500" }]);
        client.Step(20);
        Shoot(client, folder, "select-game");
        select.OpenWithBackView<UICreateGameView>();
        client.Step(20);
        Shoot(client, folder, "create-game");
        ui.Get<UICreateGameView>()!.CloseWithBack();
        select.CloseWithBack();

        // Set before the browser opens, so that the rooms and the lobby come from objects the test
        // controls.
        var matchmaking = new FakeMatchmaking();
        ((MenuUI)ui).Matchmaking = matchmaking;
        var browser = ui.Open<UIMultiplayerView>()!;
        matchmaking.SetRooms(new MenuRoom("r1", "BoltRunner's Game", 3, 8, ["0"], "Normal", 1, false), new MenuRoom("r2", "Quarry brawl", 8, 8, ["1"], "Normal", 1, true));
        browser.OnMatchSelectionChanged(0);
        client.Step(20);
        Shoot(client, folder, "multiplayer");
        browser.CloseWithBack();

        var match = new FakeMatch { Laps = 3, DisplayName = "BoltRunner's Game" };
        // Both players carry the signed-in player's own NFT_ID, so this first lobby picture shows
        // the same dress twice. The full room below encodes a different dress for each added
        // player.
        match.PlayerList.Add(new MenuRoomPlayer("me", "BoltRunner", "Fighter", Global.PlayerService.PlayerData.NFT_ID, IsLocal: true));
        match.PlayerList.Add(new MenuRoomPlayer("you", "Scout77", "Hunter", Global.PlayerService.PlayerData.NFT_ID, IsLocal: false));
        matchmaking.CurrentMatch = match;
        // The menu's root shows the lobby in place of the main menu.
        main.Close();
        var lobby = ui.Open<UIMatchLobbyView>()!;
        client.Step(20);
        Shoot(client, folder, "lobby");
        // A full room: the showroom's whole row, each robot in its own dress and slot tint, the last two in the top rarities.
        for (var i = 2; i < 8; i++)
        {
            // The remainders of i mix the parts and colours without random numbers, so the picture
            // is repeatable. For i = 7 they give b = 1, hr = 0, haC = 0, bpC = 3 and rarity 6; for
            // i = 2 the rarity is 1.
            var dress = new NFTData { id = "full-" + i, b = i % 3, e = i % 2, eC = i % 3, hr = (i + 1) % 2, hrC = (i + 1) % 3, ha = i % 2, haC = (i + 2) % 3, f = i / 2 % 2, fC = i % 3, bp = i % 2, bpC = i % 4, rarity = i - 1 };
            match.PlayerList.Add(new MenuRoomPlayer("p" + i, "Pilot" + i, "Fighter", SignedInPlayer.Encode(dress), IsLocal: false));
        }
        client.Step(20);
        Shoot(client, folder, "lobby-full");
        // Two players from the first lobby plus the six added for i = 2 to 7 make eight shown
        // robots.
        Assert.Equal(8, client.Engine.Scenes.ActiveScene.FindObjectOfType<Showroom.ShowroomStage>()!.Robots.Count(r => r.IsShown));
        // The match is dropped and one step runs before the main menu reopens, so that the lobby
        // state is gone from the pictures that follow.
        matchmaking.CurrentMatch = null;
        match.IsConnected = false;
        client.Step();
        main.Open();

        var levelUp = ui.Open<LevelUpPanel>()!;
        levelUp.UpdateData(new NFTData { hp = 90, sta = 10, atkSpd = 55, moveSpd = 48, str = 60 }, new LevelupData { hp = 950, sta = 12, atkSpeed = 580, moveSpeed = 500, strength = 640 });
        client.Step(20);
        Shoot(client, folder, "level-up");
        levelUp.ClosePanel();

        main.OnHelpButton();
        client.Step(20);
        Shoot(client, folder, "help");
    }

    /// <summary>
    /// Checks that enough of a screen rectangle in a saved picture has the tint's hue. The
    /// rectangle is used directly as pixel coordinates, so the picture must have the screen's size
    /// and origin.
    /// </summary>
    private static void AssertTintIn(string path, Runtime.Mathematics.Rect rect, Runtime.Mathematics.Color tint)
    {
        var image = PngImage.Load(path);
        var (tr, tg, tb) = ((int)(tint.R * 255), (int)(tint.G * 255), (int)(tint.B * 255));
        var (tinted, samples) = (0, 0);
        // Every second pixel is sampled in both directions: a 100 by 100 slot gives 2500 samples
        // and needs more than 250 tinted ones. An empty rectangle gives 0 of 0 and fails.
        for (var y = (int)rect.Y; y < (int)rect.YMax; y += 2)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x += 2)
            {
                // Cross products compare the channel ratios without dividing. With a tint of (200,
                // 100, 50), the pixel (100, 50, 25) differs by 0 and counts, while grey (128, 128,
                // 128) differs by 19200, above the limit of 15300. The sum above 150 drops dark
                // pixels, whose products are small for any hue.
                var (r, g, b) = image.Pixel(x, y);
                // Lit, the tint is brighter or darker but keeps its hue: near it in proportion.
                tinted += Math.Abs(r * tg - g * tr) + Math.Abs(g * tb - b * tg) < 255 * 60 && r + g + b > 150 ? 1 : 0;
                samples++;
            }
        }
        // The body fills about a sixth of the slot; the plate and the backdrop have other hues.
        Assert.True(tinted > samples / 10, $"The showroom robot is not drawn in its slot {rect}: {tinted} of {samples} sampled pixels in its tint.");
    }

    /// <summary>
    /// Saves the current frame under the given name and fails the test if the picture cannot be
    /// saved or looks blank.
    /// </summary>
    private static void Shoot(ClientHarness client, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Assert.True(client.Engine.SaveScreenshot(path), $"No screenshot for {name}.");
        client.Step();
        var image = PngImage.Load(path);
        var colours = new HashSet<int>();
        var away = 0;
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
                // Adds up the channel distances from the background colour (21, 26, 43). A pixel
                // at (35, 40, 57) is 42 away and counts; a slight shade of the background does
                // not.
                away += Math.Abs(r - 0x15) + Math.Abs(g - 0x1A) + Math.Abs(b - 0x2B) > 40 ? 1 : 0;
            }
        }
        // Both limits must be passed: many colours in a tiny area, or a large area in a few flat
        // colours, still fail. With one pixel sampled in 16, 400 samples stand for about 6400
        // pixels.
        Assert.True(colours.Count > 20 && away > 400, $"The {name} screen looks blank: {colours.Count} colours, {away} sampled pixels off the background.");
    }
}
