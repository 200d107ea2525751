using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Darvok.Backend.Settings;

namespace Darvok.Backend.SignIn;

/// <summary>
/// Builds the message a wallet signs, laid out like an EIP-4361 sign-in message. The request
/// carries no address, so the address line is left out; the nonce is single-use and random, and
/// the transaction id is echoed as the request id so a player can match a prompt to the game.
/// </summary>
public static class SignInMessage
{
    public const int NONCE_LENGTH = 24;
    private const string NONCE_ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string Create(SignInSettings settings, string transid, DateTimeOffset issuedAt, DateTimeOffset expiresAt)
    {
        var nonce = RandomNumberGenerator.GetString(NONCE_ALPHABET, NONCE_LENGTH);
        var text = new StringBuilder();
        text.Append(settings.Domain).Append(" wants you to sign in with your Ethereum account.\n\n");
        text.Append(settings.Statement).Append("\n\n");
        text.Append("URI: ").Append(settings.Uri).Append('\n');
        text.Append("Version: 1\n");
        text.Append("Chain ID: ").Append(settings.ChainId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Nonce: ").Append(nonce).Append('\n');
        text.Append("Issued At: ").Append(Format(issuedAt)).Append('\n');
        text.Append("Expiration Time: ").Append(Format(expiresAt)).Append('\n');
        text.Append("Request ID: ").Append(transid);
        return text.ToString();
    }

    private static string Format(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
