/*
 * Takes a wallet owner from the sign-in screen to the garage with gamepad presses only, against
 * the online services that the class fixture supplies. The pairing link must exist before it can
 * be copied, and the wallet must be paired before the menu scene loads, so the test steps the
 * client until each condition holds. Choosing the second character is checked both on the garage's
 * items and in the stored preference.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Menu;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Tests.UI;

/// <summary>A wallet owner with a gamepad alone: the sign-in screen and the change of character in the garage.</summary>
[Collection(ClientCollection.NAME)]
public sealed class PadSignedInTests : IClassFixture<OnlineServices>
{
    private readonly OnlineServices _services;

    public PadSignedInTests(OnlineServices services)
    {
        _services = services;
    }

    [Fact]
    public async Task The_sign_in_screen_and_the_garages_characters_are_worked_with_the_pad()
    {
        var wallet = new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        using var client = new SignInClient(_services.Settings());
        var harness = client.Harness;
        var pad = new PadDriver(harness);
        // The link arrives asynchronously, so both the address and its visible button are awaited
        // before the pad is used.
        client.StepUntil(() => client.Backend.PairingUri is not null && client.View!.CopyLinkButton!.Object.ActiveInHierarchy);
        var signIn = client.View!;
        Assert.Empty(pad.Unreachable(signIn));
        pad.Press(signIn.CopyLinkButton!);
        Assert.Equal(client.Backend.PairingUri, harness.Engine.Device.Clipboard.Text);

        var walletSide = client.PairWith(wallet);
        client.StepUntil(() => client.SceneName == SceneNames.MENU && client.MenuRoot is { IsActive: true });
        var ui = MenuDriver.UI(harness);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        // A new player is asked for a nickname first, and the confirm button cannot be pressed
        // until it becomes interactable.
        client.StepUntil(() => nickname.ConfirmButton!.Interactable);
        pad.Press(nickname.ConfirmButton!);
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);

        pad.Press(main.GarageButton!);
        var garage = ui.Get<UIGarageView>()!;
        Assert.True(garage.IsOpen);
        // The choice below needs a second character to move to.
        Assert.True(garage.CharacterItems.Count >= 2);
        harness.Step(3);
        Assert.Empty(pad.Unreachable(garage));
        pad.Press(garage.CharacterItems[1].Button!);
        Assert.True(garage.CharacterItems[1].IsFocused && !garage.CharacterItems[0].IsFocused);
        Assert.Equal(1, harness.Engine.Device.Preferences.GetInt(SignedInPlayer.NFT_SELECT));
        pad.Back();
        Assert.True(main.IsOpen);
        Assert.Same(main.GarageButton!.Object, pad.Focused);
        // The wallet's end of the pairing is released only after the last check, so it stays
        // connected throughout.
        await walletSide.DisposeAsync();
    }
}
