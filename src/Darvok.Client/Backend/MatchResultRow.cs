namespace Darvok.Client.Backend;

/// <summary>One player of a finished match, in ranking order: the character, its wallet and the score.</summary>
public readonly record struct MatchResultRow(string NftId, string WalletId, int Kills, int Deaths);
