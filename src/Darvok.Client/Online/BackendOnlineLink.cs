/*
 * Adapts the back-end client to the interface the online services call. It stores no results: each
 * read asks the client at that moment, so answers change with sign-in, and missing login data
 * becomes an empty string, false or zero.
 */
using Darvok.Client.Backend;
using Darvok.Client.Online.Rooms;

namespace Darvok.Client.Online;

/// <summary>The back-end client as the online services use it.</summary>
public sealed class BackendOnlineLink(BackendClient client) : IOnlineBackend
{
    public string SessionToken => client.SessionToken ?? "";

    public string WalletId => client.LoginData?.data?.wallet_id ?? "";

    public bool IsSignedIn => client.LoginData?.data is not null;

    public bool OwnsCharacter(string nftId) => client.LoginData?.data?.lstNft?.Any(character => character.nft_id == nftId) ?? false;

    public bool CanPlayRanked => client.LoginData?.data is not null && client.Session is { Connected: true, Accounts.Count: > 0 };

    public long GameTickets => client.LoginData?.data?.game_ticket ?? 0;

    /// <summary>
    /// An index outside the list, or no list yet, gives null; with 3 maps, 0 to 2 are valid.
    /// </summary>
    public string? GetTicketFee(int mapIndex) =>
        client.CurrentMatchInfo is { } maps && mapIndex >= 0 && mapIndex < maps.Length ? maps[mapIndex].ticket_bet : null;

    public void ShowDisconnectServer() => client.ShowDisconnectServer();

    public void ResetMatchResult() => client.ResetMatchResult();

    public void CreateMatch(Match match, int mapIndex, string nftId) => client.CreateMatch(new RoomBackendMatch(match), mapIndex, nftId);

    public void JoinMatch(string matchCode, string map, string nftId) => client.JoinMatch(matchCode, map, nftId);

    /// <summary>
    /// Sends a match update to the back end; nothing here starts the match locally.
    /// </summary>
    public void StartMatch(Match match) => client.UpdateMatch(new RoomBackendMatch(match));
}
