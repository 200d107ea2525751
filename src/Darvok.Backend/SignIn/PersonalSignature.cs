using System.Globalization;
using Nethereum.Signer;

namespace Darvok.Backend.SignIn;

/// <summary>
/// Recovers the signer of an EIP-191 personal message ("\x19Ethereum Signed Message:\n" + byte
/// length + message, keccak-256). The signature must be exactly 65 bytes of hex (r, s, v) with v
/// 27 or 28 (0 and 1 are read as 27 and 28, as some wallets send them); anything else is refused
/// before it reaches the curve code.
/// </summary>
public static class PersonalSignature
{
    /// <summary>The signer's address in lower case, or none when the signature is malformed or does not recover.</summary>
    public static string? TryRecoverSigner(string message, string signature)
    {
        var hex = signature.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? signature[2..] : signature;
        if (hex.Length != 130 || !hex.All(Uri.IsHexDigit))
        {
            return null;
        }
        var v = int.Parse(hex.AsSpan(128, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (v is 0 or 1)
        {
            v += 27;
        }
        if (v is not (27 or 28))
        {
            return null;
        }
        var normalised = "0x" + hex[..128] + v.ToString("x2", CultureInfo.InvariantCulture);
        // The curve library reports points off the curve and out-of-range r or s with assorted exception
        // types; for a caller every one of them means the same thing: this signature proves nothing.
        try
        {
            var address = new EthereumMessageSigner().EncodeUTF8AndEcRecover(message, normalised);
            return string.IsNullOrEmpty(address) ? null : address.ToLowerInvariant();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
