using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Player;
using Darvok.Client.Showroom;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Menu;

namespace Darvok.Client.Tests.UI;

/// <summary>The showroom's robots headless: dressed live from the editor, placed on their slots, glowing by rarity, drawn only when shown.</summary>
[Collection(ClientCollection.NAME)]
public class ShowroomTests
{
    [Fact]
    public void The_editor_dresses_the_showroom_robot_live_as_the_match_would()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var ui = MenuDriver.StartMenu(client);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        client.Step(3);
        MenuDriver.Click(client, nickname.ConfirmButton!.RectTransform);
        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        var robot = Assert.IsType<ShowroomRobot>(ui.Garage!.Preview!.Model);
        Assert.True(robot.IsShown);

        // Ear button 5 is shape 1 in colour 2; backpack button 7 is shape 1 in colour 3; body button 2 is the third body.
        MenuDriver.Click(client, editor.PartBtn[(int)ENftPart.Ears][5].RectTransform!);
        MenuDriver.Click(client, editor.PartBtn[(int)ENftPart.Backpack][7].RectTransform!);
        MenuDriver.Click(client, editor.BodyBtn[2].RectTransform!);
        var stored = SignedInPlayer.Decode(Global.PlayerService.PlayerData.NFT_ID)!;
        Assert.Equal((1, 2, 1, 3, 2), (stored.e, stored.eC, stored.bp, stored.bpC, stored.b));
        Assert.Equal(CharacterCustomize.DressOf(ShowroomRobot.RecordOf(stored), 0, out _), robot.Dressed);
        Assert.Equal((1, 2, 1, 3, 2), (robot.Dressed.Ears, robot.Dressed.EarsColor, robot.Dressed.Backpack, robot.Dressed.BackpackColor, robot.Dressed.Body));
        // The swatches are the colours the model draws.
        Assert.Equal(Darvok.Client.Content.Art.ArtPalette.Variant(2), CharacterParts.PartColours[2]);
    }

    [Fact]
    public void Robots_stand_on_their_slots_glow_by_rarity_and_the_stage_draws_only_while_one_is_shown()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var garage = ui.Garage!;
        var stage = client.Engine.Scenes.ActiveScene.FindObjectOfType<ShowroomStage>()!;
        var car = Global.Settings.Car.DefaultCar;

        garage.ShowMatchCar(3, car, SignedInPlayer.Encode(new NFTData { id = "7", rarity = ShowroomRobot.RARITY_SSS }), "Ace");
        client.Step(2);
        var robot = stage.Robots.Single(r => r.IsShown && r != garage.Preview!.Model);
        Assert.True(robot.ShowsRaritySSS && !robot.ShowsRaritySS);
        Assert.Equal(RobotClip.Emote, robot.Clip);
        // The robot's feet are at the bottom centre of its slot on the screen.
        var slot = robot.Slot.ScreenRect;
        var feet = stage.Camera.WorldToScreenPoint(robot.Model.Transform.Position);
        Assert.InRange(feet.X, slot.Center.X - 1, slot.Center.X + 1);
        Assert.InRange(feet.Y, slot.YMax - 1, slot.YMax + 1);

        // The slot taken by another character keeps no glow of the one before.
        garage.ShowMatchCar(3, car, SignedInPlayer.Encode(new NFTData { id = "8", rarity = 0 }), "Rookie");
        Assert.False(robot.ShowsRaritySSS || robot.ShowsRaritySS);
        garage.ShowMatchCar(3, car, SignedInPlayer.Encode(new NFTData { id = "9", rarity = ShowroomRobot.RARITY_SS }), "Pro");
        Assert.True(robot.ShowsRaritySS && !robot.ShowsRaritySSS);

        // An unknown model id leaves the slot empty.
        garage.ShowMatchCar(3, "no-such-model", SignedInPlayer.Encode(new NFTData()), "Ghost");
        Assert.False(robot.IsShown);

        garage.HideCar();
        garage.HideAllMatchCars();
        client.Step();
        Assert.False(stage.Camera.Enabled);
        garage.ShowNFT(car, Global.PlayerService.PlayerData.NFT_ID, rotate: true);
        client.Step();
        Assert.True(stage.Camera.Enabled);
    }
}
