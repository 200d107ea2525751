using System.Text.Encodings.Web;
using System.Text.Json;

namespace Darvok.Wallet.Protocol;

/// <summary>The one set of JSON settings for everything this protocol writes: compact, members in declaration order.</summary>
public static class WalletJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        // Peers compare texts such as URLs letter for letter; keep them unescaped where JSON allows.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
