using Darvok.Client.Backend;
using Darvok.Client.Storage;

namespace Darvok.Client.Online.Rooms;

/// <summary>A match room as the back-end client sees it: its display name, its players' wallets and its start.</summary>
public sealed class RoomBackendMatch(Match match) : IBackendMatch
{
    public string DisplayName { get => match.DisplayName; set => match.DisplayName = value; }

    /// <summary>The wallet of the first character in each player's "Nft" property, in actor order; players without one are left out.</summary>
    public IReadOnlyList<string> PlayerWalletIds
    {
        get
        {
            if (match.Room is not { } room)
            {
                return [];
            }
            var wallets = new List<string>(room.PlayerCount);
            foreach (var player in room.Players.Values.OrderBy(p => p.ActorNumber))
            {
                if (player.CustomProperties.TryGetValue(GameMatchmaking.PLAYER_NFT, out var value) && value is string list
                    && JsonHelper.TryFromJson<NFTData>(list, out var characters) && characters.Length > 0 && characters[0].walletId.Length > 0)
                {
                    wallets.Add(characters[0].walletId);
                }
            }
            return wallets;
        }
    }

    public void PublishProperties() => match.SaveCustomProperties();

    public void Start() => match.Start();
}
