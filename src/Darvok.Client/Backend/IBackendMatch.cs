namespace Darvok.Client.Backend;

/// <summary>What the back-end client needs of a match room: its display name, its players' wallets and its start.</summary>
public interface IBackendMatch
{
    /// <summary>The room's display name: the back end's match code once the match is registered.</summary>
    string DisplayName { get; set; }

    /// <summary>The wallet of the first character in each room player's "Nft" property, in player order.</summary>
    IReadOnlyList<string> PlayerWalletIds { get; }

    /// <summary>Publishes the room's properties after a change.</summary>
    void PublishProperties();

    /// <summary>Starts the match (the start handshake of the room).</summary>
    void Start();
}
