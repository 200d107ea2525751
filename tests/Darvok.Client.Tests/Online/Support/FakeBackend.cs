/*
 * Answers the online services without a network and keeps a record that tests can check. Requests
 * append a line to Calls, tickets and ownership are plain settable values, and CreateMatch and
 * StartMatch act on the match at once, as if the back end had replied.
 */
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;

namespace Darvok.Client.Tests.Online.Support;

/// <summary>The back-end client as the online services use it, recording the requests; a registered match gets a code at once.</summary>
internal sealed class FakeBackend : IOnlineBackend
{
    public string SessionToken { get; set; } = "";
    public string WalletId { get; set; } = "";
    public bool IsSignedIn { get; set; } = true;
    public List<string> OwnedCharacters { get; } = [];
    /// <summary>
    /// Ownership is whatever ids a test has put in OwnedCharacters; the list starts empty.
    /// </summary>
    public bool OwnsCharacter(string nftId) => OwnedCharacters.Contains(nftId);
    public bool CanPlayRanked { get; set; } = true;
    public long GameTickets { get; set; } = 10;
    public string? TicketFee { get; set; } = "1";
    public List<string> Calls { get; } = [];
    public int DisconnectedPanels { get; private set; }

    public string? GetTicketFee(int mapIndex) => TicketFee;

    /// <summary>
    /// Counted apart from Calls, so a test can check how often the panel was shown.
    /// </summary>
    public void ShowDisconnectServer() => DisconnectedPanels++;

    public void ResetMatchResult() => Calls.Add("ResetMatchResult");

    public void CreateMatch(Match match, int mapIndex, string nftId)
    {
        Calls.Add($"CreateMatch {mapIndex} {nftId}");
        match.DisplayName = "M" + (mapIndex + 1);
        // Writes the code to the room, from where the other clients read it; set on the match
        // alone it would stay with this client.
        match.SaveCustomProperties();
    }

    public void JoinMatch(string matchCode, string map, string nftId) => Calls.Add($"JoinMatch {matchCode} {map} {nftId}");

    public void StartMatch(Match match)
    {
        Calls.Add("StartMatch");
        // Starts the match before returning, so the caller sees no delay between request and
        // answer.
        match.Start();
    }
}
