using Darvok.Client.Online.Rooms;

namespace Darvok.Client.Online;

/// <summary>
/// What the online services need of the back-end client: its session token for the realtime
/// connection, the disconnected panel, the sign-in state behind the ticket check, and the match
/// requests made while a room fills and starts.
/// </summary>
public interface IOnlineBackend
{
    /// <summary>The back end's session token once signed in; empty before.</summary>
    string SessionToken { get; }

    /// <summary>
    /// The signed-in wallet (lower case), the name the services know the player by: a realtime server that checks
    /// session tokens accepts a token only with the user it belongs to. Empty before sign-in.
    /// </summary>
    string WalletId { get; }

    /// <summary>Whether a sign-in succeeded (the login data is there).</summary>
    bool IsSignedIn { get; }

    /// <summary>Whether the signed-in wallet owns the character <paramref name="nftId"/> (the sign-in's character list).</summary>
    bool OwnsCharacter(string nftId);

    /// <summary>Signed in, and the wallet session has accounts.</summary>
    bool CanPlayRanked { get; }

    /// <summary>The player's tickets from the login data.</summary>
    long GameTickets { get; }

    /// <summary>The map list's <c>ticket_bet</c> text of the map at <paramref name="mapIndex"/>; none when unknown.</summary>
    string? GetTicketFee(int mapIndex);

    /// <summary>Shown on every loss of the realtime connection.</summary>
    void ShowDisconnectServer();

    /// <summary>Forgets the last result and the running result request.</summary>
    void ResetMatchResult();

    /// <summary>Registers the match (the back end numbers maps from 1) and writes the returned match code into its display name.</summary>
    void CreateMatch(Match match, int mapIndex, string nftId);

    void JoinMatch(string matchCode, string map, string nftId);

    /// <summary>Reports the start, then calls <see cref="Match.Start"/> whether the report succeeded or not.</summary>
    void StartMatch(Match match);
}
