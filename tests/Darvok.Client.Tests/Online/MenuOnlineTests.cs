/*
 * Checks that opening the menu scene with a real hub connects the realtime and message services
 * under the stored player's ID, with no matchmaking call from the test.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Online;
using Darvok.Client.Tests.Online.Support;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Online;

[Collection(ClientCollection.NAME)]
public sealed class MenuOnlineTests
{
    [Fact]
    public void The_menu_connects_both_online_services_as_the_stored_player()
    {
        using var servers = new OnlineServers();
        var hub = new Services(servers.Configuration());
        using var client = new ClientHarness(hub: hub, firstScene: SceneNames.MENU);
        // Real time limits the wait, so a service that never connects fails the test instead of
        // looping forever.
        var deadline = DateTime.UtcNow + Pump.WAIT;
        while (!(hub.Network.Client is { IsConnectedAndReady: true } && hub.Messages.IsConnected))
        {
            Assert.True(DateTime.UtcNow < deadline, "The menu did not connect the online services.");
            client.Step();
            Thread.Sleep(2);
        }

        var userID = Global.PlayerService.PlayerData.UserID;
        Assert.Equal(userID, hub.Network.UserID);
        Assert.Equal(userID, hub.Messages.UserID);
        Assert.Equal(servers.Configuration().RealtimeAppId, hub.Network.AppID);
        var menu = client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>()!;
        // The comparison covers order as well as content, so reordering the lobby properties
        // breaks this check.
        Assert.Equal(["C0", "DisplayName", "AI", "Maps", "Laps", "C5"], menu.Matchmaking!.LobbyProperties);
    }
}
