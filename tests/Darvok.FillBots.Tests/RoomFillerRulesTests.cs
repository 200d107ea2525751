/*
 * Tests three separate rules of the bots that fill rooms: which properties mark a room as waiting
 * for players, how environment variables override the settings, and what a generated bot publishes
 * about itself. Each test works on values built in memory. The environment is read through a
 * lookup function, so no real variable is touched.
 */
using Darvok.Client.Storage;
using Darvok.FillBots;
using Darvok.Realtime.Protocol;

namespace Darvok.FillBots.Tests;

/// <summary>Which listed rooms the filler fills, its two switches, and the robot a bot shows.</summary>
public class RoomFillerRulesTests
{
    [Theory]
    [InlineData(true, 0, 3, true)]
    [InlineData(true, 1, 3, false)]
    [InlineData(false, 0, 3, false)]
    [InlineData(true, 0, 0, false)]
    public void Only_a_matchmaking_room_that_has_not_started_is_filled(bool matchmaking, int started, int expected, bool filled)
    {
        // The two optional keys are left out rather than set to false or 0, so the cases cover
        // absent properties.
        var properties = new PropertyTable { ["C5"] = started };
        if (matchmaking)
        {
            properties["MM1475963"] = true;
        }
        if (expected > 0)
        {
            properties["ExpectedPlayers"] = expected;
        }

        Assert.Equal(filled, RoomFiller.IsWaitingMatchmakingRoom(properties, out int found));
        // The count is handed out even when the room is refused: a started room expecting 3 gives
        // false and 3.
        Assert.Equal(expected, found);
    }

    [Theory]
    [InlineData(null, null, true, 5.0)]
    [InlineData("off", "2", false, 2.0)]
    [InlineData("false", null, false, 5.0)]
    [InlineData("0", null, false, 5.0)]
    [InlineData("true", "0.5", true, 0.5)]
    [InlineData(null, "not a number", true, 5.0)]
    [InlineData(null, "-1", true, 5.0)]
    public void The_switches_come_from_the_environment(string? enabled, string? wait, bool on, double seconds)
    {
        var settings = new RoomFillerSettings().WithEnvironment(name => name switch
        {
            RoomFillerSettings.ENABLED_VARIABLE => enabled,
            RoomFillerSettings.WAIT_VARIABLE => wait,
            _ => null,
        });

        // A wait that is negative or not a number leaves the default of 5 seconds.
        Assert.Equal(on, settings.Enabled);
        Assert.Equal(TimeSpan.FromSeconds(seconds), settings.Wait);
    }

    [Fact]
    public void A_bot_shows_its_car_and_a_robot_of_its_own_wallet_as_the_lobby_reads_them()
    {
        var identity = FillBotIdentity.Generate("0xabc", "token", "Fighter", new Random(3));

        var properties = identity.PlayerProperties();

        Assert.Equal("Fighter", properties["Car"]);
        // The robot travels as JSON text that parses to a list, here with one entry.
        Assert.True(JsonHelper.TryFromJson<NFTData>((string)properties["Nft"]!, out var robots));
        Assert.Equal("0xabc", Assert.Single(robots).walletId);
        Assert.NotEmpty(identity.NickName);
    }
}
