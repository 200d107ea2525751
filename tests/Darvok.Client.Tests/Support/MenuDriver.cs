using Darvok.Client.Core;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.UI;

namespace Darvok.Client.Tests.Support;

/// <summary>Drives the menu as a player: clicks through the pointer at a control's centre, one frame to move and one to click.</summary>
internal static class MenuDriver
{
    public static void Click(ClientHarness client, RectTransform target)
    {
        var rect = target.ScreenRect;
        client.Platform.Injector.MoveMouse(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        client.Step();
        client.Platform.Injector.Click();
        client.Step();
    }

    public static Menu ActiveRoot(ClientHarness client) => client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>()!;

    public static MenuUI UI(ClientHarness client) => (MenuUI)ActiveRoot(client).Context.UI!;

    /// <summary>Starts on the menu scene and waits for its root.</summary>
    public static MenuUI StartMenu(ClientHarness client)
    {
        client.StepUntil(() => ActiveRoot(client) is { IsActive: true });
        return UI(client);
    }

    /// <summary>A new player without a wallet: confirms the suggested nickname, then leaves the editor for the main menu.</summary>
    public static UIMainMenuView PassGuestStartup(ClientHarness client)
    {
        var ui = StartMenu(client);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        Assert.True(nickname.IsOpen);
        client.Step(3);
        Click(client, nickname.ConfirmButton!.RectTransform);
        Assert.False(nickname.IsOpen);
        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        Click(client, editor.ConfirmButton!.RectTransform);
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);
        client.Step(3);
        return main;
    }
}
