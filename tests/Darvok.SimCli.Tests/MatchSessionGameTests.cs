/*
 * Checks how MatchSessionGame turns bytes back into inputs and player data, including input
 * records too short to hold an input.
 */
using Darvok.Deterministic.Core;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Tests;

public class MatchSessionGameTests
{
    [Fact]
    public void An_input_record_survives_its_wire_form()
    {
        var game = new MatchSessionGame(GameContent.Load());
        var input = new Input { EncodedDirection = 45, EncodedAimDirection = 180 };
        input.Attack.Update(12, true);
        Assert.Equal(input, game.Read(Input.ToByteArray(input)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void An_empty_or_short_record_is_no_input(int length)
    {
        var game = new MatchSessionGame(GameContent.Load());
        // Bytes of 0xFF rather than zeros make sure that a partly read record would show up as
        // something other than the default input.
        var bytes = Enumerable.Repeat((byte)0xFF, length).ToArray();
        Assert.Equal(default, game.Read(bytes));
    }

    [Fact]
    public void Bot_player_data_decodes_and_ends_with_the_actor_number()
    {
        var game = new MatchSessionGame(GameContent.Load());
        // Slot 6 becomes "Bot 7" because names count from one. The actor number fills the last
        // four bytes, and the player data must still decode with it attached.
        var message = BotMessages.PlayerDataMessage(new PlayerSlot(6), 42);
        Assert.Equal(42, BitConverter.ToInt32(message, message.Length - 4));
        var player = Assert.IsType<RuntimePlayer>(game.DecodePlayerData(message));
        Assert.Equal("Bot 7", player.Nickname);
    }
}
