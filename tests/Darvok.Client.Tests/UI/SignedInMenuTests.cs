/*
 * Walks one paired wallet through the menu as a single long session, so each section relies on the
 * state the one before it left. Data from the back end, such as the owned characters, the profile
 * and the map fees, is the expected value for what the views show. Since it arrives
 * asynchronously, the test steps the client until it is there before comparing. Choices are
 * checked where they are stored: in the player data, in the device preferences or in the garage
 * preview.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Tests.UI;

/// <summary>A signed-in wallet walks the menu against the real back end: profile, garage, editor, map fees and settings.</summary>
[Collection(ClientCollection.NAME)]
public sealed class SignedInMenuTests : IClassFixture<OnlineServices>
{
    /// <summary>
    /// xUnit creates the fixture once for the class and passes it in; the test takes its connection
    /// settings from it.
    /// </summary>
    private readonly OnlineServices _services;

    public SignedInMenuTests(OnlineServices services)
    {
        _services = services;
    }

    [Fact]
    public async Task A_signed_in_player_walks_from_the_main_menu_through_garage_editor_maps_and_settings()
    {
        var wallet = new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        using var client = new SignInClient(_services.Settings());
        var walletSide = client.PairWith(wallet);
        client.StepUntil(() => client.SceneName == SceneNames.MENU && client.MenuRoot is { IsActive: true });
        var harness = client.Harness;
        var ui = MenuDriver.UI(harness);
        var owned = client.Backend.LoginData!.data!.lstNft;
        // The garage section switches from the first character to the second, so one owned
        // character would not be enough.
        Assert.True(owned.Length >= 2);

        // Owners start on the main menu, with the first character stored; the new player names itself first.
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);
        Assert.Equal(owned[0].nft_id, SignedInPlayer.Decode(Global.PlayerService.PlayerData.NFT_ID)!.id);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        Assert.True(nickname.IsOpen);
        nickname.NameInput!.Text = "Walker01";
        // The confirm button becomes usable some steps after the name is set, so clicking it right
        // away could do nothing.
        client.StepUntil(() => nickname.ConfirmButton!.Interactable);
        MenuDriver.Click(harness, nickname.ConfirmButton!.RectTransform);
        var address = client.Backend.Session!.Accounts[0];
        // The main menu shortens the wallet address to its first six and last four characters,
        // joined by three dots.
        Assert.Equal(address[..6] + "..." + address[^4..], main.WalletText!.Text);
        client.StepUntil(() => client.Backend.CurrentProfile is not null);
        // The ticket count comes with the profile, hence the wait above; a new player's profile
        // gives 1000.
        Assert.Equal("1000", main.TicketText!.Text);

        MenuDriver.Click(harness, main.GarageButton!.RectTransform);
        var garage = ui.Get<UIGarageView>()!;
        Assert.True(garage.IsOpen);
        Assert.False(main.IsOpen);
        Assert.Equal(owned.Length, garage.CharacterItems.Count);
        Assert.Equal(owned[0].nft_name, garage.NftName!.Text);
        MenuDriver.Click(harness, garage.CharacterItems[1].RectTransform!);
        // The preference holds the index of the chosen character, while the player data holds its
        // encoded record; both must change together.
        Assert.Equal(1, harness.Engine.Device.Preferences.GetInt(SignedInPlayer.NFT_SELECT));
        Assert.Equal(owned[1].nft_id, SignedInPlayer.Decode(Global.PlayerService.PlayerData.NFT_ID)!.id);
        Assert.Equal(owned[1].nft_name, garage.NftName.Text);
        Assert.True(garage.CharacterItems[1].IsFocused && !garage.CharacterItems[0].IsFocused);

        // The robot model: next from the last wraps to the first, and "use" stores it.
        var cars = Global.Settings.Car.Cars;
        // Pressing next once for each robot goes full circle, so the preview ends on the stored
        // robot again. With three robots starting at index 0, it passes 1, 2 and 0.
        for (var i = 0; i < cars.Count; i++)
        {
            MenuDriver.Click(harness, garage.NextButton!.RectTransform);
        }
        Assert.Equal(Global.PlayerService.PlayerData.Car, garage.PreviewCar);
        MenuDriver.Click(harness, garage.PreviousButton!.RectTransform);
        // The select button shows only while the previewed robot differs from the stored one, so
        // one step back from the stored robot brings it up.
        Assert.True(garage.SelectButton!.Object.ActiveSelf);
        MenuDriver.Click(harness, garage.SelectButton.RectTransform);
        Assert.Equal(garage.PreviewCar, Global.PlayerService.PlayerData.Car);
        Assert.Equal(garage.PreviewCar, ui.Garage!.Preview!.CarID);

        MenuDriver.Click(harness, garage.EditButton!.RectTransform);
        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        MenuDriver.Click(harness, editor.PartBtn[(int)ENftPart.Hair][3].RectTransform!);
        var free = SignedInPlayer.Decode(Global.PlayerService.PlayerData.NFT_ID)!;
        // Editing replaces the owned character in the player data with a free one: its id is "-1"
        // and it carries the wallet id from the login. Hair button 3 must store hr 1 and hrC 0.
        Assert.Equal(("-1", 1, 0, client.Backend.LoginData.data.wallet_id), (free.id, free.hr, free.hrC, free.walletId));
        // Each Escape goes back one level, editor to garage and then garage to main menu. The key
        // is handled during a step, so every tap needs its own.
        harness.Platform.Injector.TapKey(Key.Escape);
        harness.Step();
        Assert.True(garage.IsOpen);
        harness.Platform.Injector.TapKey(Key.Escape);
        harness.Step();
        Assert.True(main.IsOpen);

        MenuDriver.Click(harness, main.MultiplayerButton!.RectTransform);
        var select = ui.Get<UISelectGameView>()!;
        Assert.True(select.IsOpen);
        // The status text is empty once the map information has loaded; reading CurrentMatchInfo
        // earlier could find nothing.
        client.StepUntil(() => select.Status!.Text.Length == 0);
        var maps = client.Backend.CurrentMatchInfo!;
        for (var i = 0; i < select.MapTicket.Length; i++)
        {
            // There may be more buttons than maps. Those past the end of the list must be hidden,
            // and their fee text is not checked.
            Assert.Equal(i < maps.Length, select.MapButtons[i].Object.ActiveSelf);
            if (i < maps.Length)
            {
                Assert.Equal($"Joining Fee: {maps[i].usd_bet} usd ~ {maps[i].ticket_bet} ticket", select.MapTicket[i].Text);
            }
        }
        harness.Platform.Injector.TapKey(Key.Escape);
        harness.Step();

        MenuDriver.Click(harness, main.SettingsButton!.RectTransform);
        var settings = ui.Get<UISettingsView>()!;
        // The slider is set from code, and the confirm button then writes its value to the
        // preferences under the key read below.
        settings.MusicVolumeSlider!.Value = -33;
        harness.Step();
        MenuDriver.Click(harness, settings.ConfirmButton!.RectTransform);
        Assert.Equal(-33f, harness.Engine.Device.Preferences.GetFloat("Options.v2.MusicVolume"));
        await walletSide.DisposeAsync();
    }
}
