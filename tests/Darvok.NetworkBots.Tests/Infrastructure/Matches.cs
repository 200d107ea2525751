using Darvok.NetworkBots.Match;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;

namespace Darvok.NetworkBots.Tests.Infrastructure;

/// <summary>Match plans on the first map and the settings of the bots that play them.</summary>
internal static class Matches
{
    private static readonly Lazy<GameContent> Content = new(GameContent.Load);

    public static MatchPlan Plan(int players, int seconds, int seed = 7) => new(Content.Value, Content.Value.Maps[0], players, seed, seconds);

    public static NetworkBotSettings Bot(string room, int index, int port, int players) => new()
    {
        Port = port,
        UserId = $"{room}-bot-{index}",
        Room = room,
        ExpectedPlayers = players,
    };

    /// <summary>Each bot's phase, failure and progress, for an assertion's message.</summary>
    public static string Describe(NetworkBotMatch match) => string.Join("; ", match.BotLines());
}
