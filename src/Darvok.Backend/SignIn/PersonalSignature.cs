using System.Globalization;
using System.Text;
using NBitcoin.Secp256k1;
using Nethereum.Util;

namespace Darvok.Backend.SignIn;

/// <summary>
/// Recovers the signer of an EIP-191 personal message ("\x19Ethereum Signed Message:\n" + byte
/// length + message, keccak-256). The signature must be exactly 65 bytes of hex (r, s, v) with v
/// 27 or 28 (0 and 1 are read as 27 and 28, as some wallets send them); anything else is refused
/// before it reaches the curve code. Recovery runs on the native-speed secp256k1 port, since it is
/// the main cost of a login.
/// </summary>
public static class PersonalSignature
{
    private const string PREFIX = "\u0019Ethereum Signed Message:\n";

    /// <summary>The signer's address in lower case, or none when the signature is malformed or does not recover.</summary>
    public static string? TryRecoverSigner(string message, string signature)
    {
        var hex = signature.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? signature[2..] : signature;
        if (hex.Length != 130 || !hex.All(char.IsAsciiHexDigit))
        {
            return null;
        }
        var v = int.Parse(hex.AsSpan(128, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (v is 27 or 28)
        {
            v -= 27;
        }
        if (v is not (0 or 1))
        {
            return null;
        }

        var compact = Convert.FromHexString(hex.AsSpan(0, 128));
        if (!SecpRecoverableECDSASignature.TryCreateFromCompact(compact, v, out var recoverable) || recoverable is null)
        {
            return null;
        }
        if (!ECPubKey.TryRecover(Context.Instance, recoverable, Hash(message), out var publicKey) || publicKey is null)
        {
            return null;
        }
        Span<byte> uncompressed = stackalloc byte[65];
        publicKey.WriteToSpan(false, uncompressed, out _);
        var addressHash = Sha3Keccack.Current.CalculateHash(uncompressed[1..].ToArray());
        return "0x" + Convert.ToHexStringLower(addressHash, 12, 20);
    }

    /// <summary>The EIP-191 digest of a personal message.</summary>
    public static byte[] Hash(string message)
    {
        var body = Encoding.UTF8.GetBytes(message);
        var prefix = Encoding.UTF8.GetBytes(PREFIX + body.Length.ToString(CultureInfo.InvariantCulture));
        return Sha3Keccack.Current.CalculateHash([.. prefix, .. body]);
    }
}
