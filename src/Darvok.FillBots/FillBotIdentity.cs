using Darvok.Client.Online;
using Darvok.Client.Storage;
using Darvok.Realtime.Protocol;

namespace Darvok.FillBots;

/// <summary>Who a fill bot is in the lobby: its realtime user id and token, a generated nickname and a dressed robot.</summary>
public sealed record FillBotIdentity(string UserId, string Token, string NickName, NFTData Robot, string Car)
{
    private static readonly string[] Names = ["Bolt", "Rivet", "Sprocket", "Gizmo", "Piston", "Cog", "Dynamo", "Servo", "Widget", "Flux", "Torque", "Spark"];

    /// <summary>An identity with a nickname and robot parts drawn from <paramref name="random"/>.</summary>
    public static FillBotIdentity Generate(string userId, string token, string car, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var robot = new NFTData
        {
            walletId = userId,
            id = "0",
            name = "Robot",
            b = random.Next(4), e = random.Next(4), eC = random.Next(4), hr = random.Next(4), hrC = random.Next(4),
            ha = random.Next(4), haC = random.Next(4), f = random.Next(4), fC = random.Next(4), bp = random.Next(4), bpC = random.Next(4),
            rarity = 0, stClass = 1 + random.Next(3), lv = 1, hp = 100, moveSpd = 100, atkSpd = 100, sta = 100, str = 100,
        };
        return new FillBotIdentity(userId, token, $"{Names[random.Next(Names.Length)]}{random.Next(10, 100)}", robot, car);
    }

    /// <summary>The player properties the game's lobby reads a player's robot from.</summary>
    public PropertyTable PlayerProperties() => new()
    {
        [GameMatchmaking.PLAYER_CAR] = Car,
        [GameMatchmaking.PLAYER_NFT] = JsonHelper.ToJson(new[] { Robot }),
    };
}
