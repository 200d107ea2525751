using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Darvok.Wallet.Protocol;

/// <summary>
/// The pairing link "wc:{topic}@1?bridge={url}&amp;key={hex}" that the app shows and the wallet scans.
/// It carries the symmetric session key, so it is a secret: show it, never log it.
/// </summary>
public sealed class PairingUri
{
    public const string Scheme = "wc";
    public const int ProtocolVersion = 1;
    public const int KeyLength = 32;

    public PairingUri(string handshakeTopic, string bridgeUrl, byte[] key)
    {
        ArgumentException.ThrowIfNullOrEmpty(handshakeTopic);
        ArgumentException.ThrowIfNullOrEmpty(bridgeUrl);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength)
        {
            throw new ArgumentException($"The session key must be {KeyLength} bytes.", nameof(key));
        }

        HandshakeTopic = handshakeTopic;
        BridgeUrl = bridgeUrl;
        Key = key;
    }

    public string HandshakeTopic { get; }

    public string BridgeUrl { get; }

    /// <summary>The 32-byte key shared by both peers for every payload of the session.</summary>
    public byte[] Key { get; }

    public static PairingUri Parse(string text) =>
        TryParse(text, out PairingUri? uri) ? uri : throw new FormatException("Not a version 1 pairing URI.");

    /// <summary>Rejects another scheme or version and a missing topic, bridge or key; unknown parameters are ignored.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out PairingUri? uri)
    {
        uri = null;
        if (text is null || !text.StartsWith(Scheme + ":", StringComparison.Ordinal))
        {
            return false;
        }

        string rest = text[(Scheme.Length + 1)..];
        int query = rest.IndexOf('?');
        if (query < 0)
        {
            return false;
        }

        string path = rest[..query];
        int at = path.IndexOf('@');
        if (at <= 0 || path[(at + 1)..] != ProtocolVersion.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            return false;
        }

        string topic = path[..at];
        string? bridge = null;
        string? keyText = null;
        foreach (string pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            string name = pair[..eq];
            string value = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            if (name == "bridge")
            {
                bridge = value;
            }
            else if (name == "key")
            {
                keyText = value;
            }
        }

        if (string.IsNullOrEmpty(bridge) || keyText is null || keyText.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            || !Hex.TryDecode(keyText, out byte[] key) || key.Length != KeyLength)
        {
            return false;
        }

        uri = new PairingUri(topic, bridge, key);
        return true;
    }

    /// <summary>The full link text, key included; for the QR code or the wallet, never for a log.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(Scheme).Append(':').Append(HandshakeTopic).Append('@').Append(ProtocolVersion);
        text.Append("?bridge=").Append(Uri.EscapeDataString(BridgeUrl));
        text.Append("&key=").Append(Hex.Encode(Key));
        return text.ToString();
    }

    /// <summary>Leaves the key out, so that an accidental log line does not leak it.</summary>
    public override string ToString() => $"{Scheme}:{HandshakeTopic}@{ProtocolVersion}";
}
