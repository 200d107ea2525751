using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>What one peer tells the other about itself: shown by the wallet when the app asks to pair.</summary>
public sealed record ClientMeta(
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("icons")] IReadOnlyList<string> Icons,
    [property: JsonPropertyName("name")] string Name);
