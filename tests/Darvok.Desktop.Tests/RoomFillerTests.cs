/*
 * Starts the embedded services inside the test process and checks, through a datagram client, that
 * bots join a quick-play room after the configured wait and then play, or that they stay out when
 * switched off. Both tests get their signed-in client, already in a room for three, from
 * QuickPlayAsync, which needs the services running first. From then on they poll with
 * ServiceUntil, the one place that calls the client's Service method. Any check on the room that
 * depends on network news therefore has to follow such a polling call.
 */
using System.Diagnostics;
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Desktop.Services;
using Darvok.FillBots;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Protocol;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Desktop.Tests;

/// <summary>The embedded services' bots that fill a quick-play room once its players have waited.</summary>
public class RoomFillerTests
{
    /// <summary>
    /// Must match the "1" passed as DARVOK_FILL_BOTS_WAIT in the tests, since the time limits below
    /// are built on it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task A_waiting_quick_play_room_gets_signed_in_bots_up_to_its_expected_players()
    {
        await using var services = await EmbeddedServices.StartAsync(DesktopProcess.NewDataFolder(), environment: Settings(("DARVOK_FILL_BOTS_WAIT", "1")));
        using var player = await QuickPlayAsync(services, expectedPlayers: 3);

        // Started once the room exists, so sign-in is not measured. Polling may last 11 seconds
        // while the bound below is 3, so bots that come late fail with their measured time.
        var clock = Stopwatch.StartNew();
        Assert.True(ServiceUntil(player, () => player.CurrentRoom!.PlayerCount >= 3, Wait + TimeSpan.FromSeconds(10)), $"The room has {player.CurrentRoom!.PlayerCount} players.");
        // About the wait and a second here; the margin is for a loaded machine.
        Assert.True(clock.Elapsed < Wait + TimeSpan.FromSeconds(2), $"The bots took {clock.Elapsed.TotalSeconds:0.0} s.");
        // Three expected players less the one who made the room.
        Assert.Equal(2, services.Filler!.BotsAdded);

        // The bots look like players: a generated nickname, a robot, and a wallet the back end signed in.
        foreach (var bot in player.CurrentRoom!.Players.Values.Where(p => !p.IsLocal))
        {
            Assert.NotEmpty(bot.NickName);
            Assert.Equal("Fighter", bot.CustomProperties[GameMatchmaking.PLAYER_CAR]);
            Assert.Contains("walletId", (string)bot.CustomProperties[GameMatchmaking.PLAYER_NFT]!, StringComparison.Ordinal);
        }

        // No more than the room expects, however long it waits.
        ServiceUntil(player, () => false, TimeSpan.FromSeconds(1));
        // The condition above never holds, so that call merely keeps the client running for a
        // second, and its false result is ignored.
        Assert.Equal(3, player.CurrentRoom!.PlayerCount);
        Assert.Equal(2, services.Filler.BotsAdded);

        // The leader starts the match as the game does; the bots take their seats at the relay and play.
        var content = GameContent.Load();
        // The configuration is made for three players, the one here and the two bots.
        Assert.True(Match.WriteStart(player.CurrentRoom!, RuntimeConfig.ToByteArray(content.CreateRuntimeConfig(content.Maps[0], 3, seed: 7))));
        Assert.True(ServiceUntil(player, () => services.Filler.BotsPlaying == 2, TimeSpan.FromSeconds(15)), $"{services.Filler.BotsPlaying} bots play.");
    }

    [Fact]
    public async Task The_off_switch_adds_no_bots()
    {
        // The short wait is set here too, so that an empty room is due to the switch and not to a
        // wait still running.
        await using var services = await EmbeddedServices.StartAsync(DesktopProcess.NewDataFolder(),
            environment: Settings(("DARVOK_FILL_BOTS", "off"), ("DARVOK_FILL_BOTS_WAIT", "1")));
        using var player = await QuickPlayAsync(services, expectedPlayers: 3);

        // Returns early if a second player appears, otherwise lasts two seconds, one longer than
        // the bots' wait.
        ServiceUntil(player, () => player.CurrentRoom!.PlayerCount > 1, Wait + TimeSpan.FromSeconds(1));

        Assert.Null(services.Filler);
        Assert.Equal(1, player.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// For a name not listed, FirstOrDefault yields a default tuple whose Value is null, so the
    /// setting reads as unset.
    /// </summary>
    private static Func<string, string?> Settings(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>A signed-in player that made a quick-play room as the game's matchmaking does, with its keys listed in the lobby.</summary>
    private static async Task<RealtimeClient> QuickPlayAsync(EmbeddedServices services, int expectedPlayers)
    {
        using var http = new HttpClient();
        var (wallet, token) = await BotSignIn.SignInAsync(http, new Uri(services.Addresses.BackendUrl));
        // The reader answers null to every name, which keeps variables set on the machine out of
        // the application id and version.
        var network = NetworkConfiguration.FromEnvironment(_ => null);
        var client = new RealtimeClient(TransportKind.Datagram) { AuthValues = new AuthenticationValues(wallet, token), NickName = "player" };
        // A true result only means the attempt began; the connected state is reached by the
        // polling that follows.
        Assert.True(client.Connect(new ConnectSettings { Host = "127.0.0.1", Port = services.Addresses.RealtimePort, AppId = network.RealtimeAppId, AppVersion = network.AppVersion }));
        Assert.True(ServiceUntil(client, () => client.State == ClientState.ConnectedToMaster, TimeSpan.FromSeconds(10)), $"Not connected: {client.DisconnectedCause}");
        var lobby = new LobbyDescriptor(GameMatchmaking.LOBBY_NAME, LobbyKind.SqlFilter);
        Assert.True(client.CreateRoom(new EnterRoomParams
        {
            RoomName = "quick-" + Guid.NewGuid().ToString("N")[..8],
            Lobby = lobby,
            RoomOptions = new RoomOptions
            {
                MaxPlayers = expectedPlayers,
                PublishUserId = true,
                CustomRoomProperties = new PropertyTable
                {
                    [Match.KEY_MAP_ID] = 0,
                    [MatchKeys.MATCHMAKING] = true,
                    [MatchKeys.EXPECTED_PLAYERS] = expectedPlayers,
                    [MatchKeys.MATCH_STARTED] = 0,
                },
                CustomRoomPropertiesForLobby = [MatchKeys.MATCHMAKING, MatchKeys.EXPECTED_PLAYERS, MatchKeys.MATCH_STARTED, Match.KEY_MAP_ID],
                Plugins = [LockstepWire.PLUGIN_NAME],
            },
        }));
        Assert.True(ServiceUntil(client, () => client.InRoom, TimeSpan.FromSeconds(10)), "The room was not made.");
        return client;
    }

    /// <summary>
    /// Tests the condition before the time limit, so one that already holds returns true without
    /// servicing the client. The limit is checked between rounds, and running out gives false,
    /// leaving the caller to decide whether that is a failure.
    /// </summary>
    private static bool ServiceUntil(RealtimeClient client, Func<bool> done, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > within)
            {
                return false;
            }
            client.Service();
            Thread.Sleep(5);
        }
        return true;
    }
}
