namespace Darvok.Backend.Settings;

/// <summary>What a wallet gets on its first sign-in.</summary>
public sealed class PlayerSettings
{
    /// <summary>Grants the starter characters to new wallets; on in the local development setup only.</summary>
    public bool GrantStarterCharacters { get; set; }

    public int StarterTickets { get; set; }

    /// <summary>The chain id recorded on characters this server grants.</summary>
    public int CharacterChainId { get; set; } = 1;
}
