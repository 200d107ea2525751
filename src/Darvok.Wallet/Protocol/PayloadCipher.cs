using System.Security.Cryptography;

namespace Darvok.Wallet.Protocol;

/// <summary>
/// AES-256-CBC with PKCS7 and a fresh IV per message, authenticated by HMAC-SHA256 (same key) over the
/// ciphertext followed by the IV. The HMAC is checked in constant time before anything is decrypted.
/// </summary>
public static class PayloadCipher
{
    public const int IvLength = 16;
    private const int HmacLength = 32;

    public static EncryptedPayload Encrypt(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key)
    {
        Span<byte> iv = stackalloc byte[IvLength];
        RandomNumberGenerator.Fill(iv);
        return Encrypt(plaintext, key, iv);
    }

    /// <summary>Encrypts with a given IV; only tests and known-answer checks choose the IV themselves.</summary>
    public static EncryptedPayload Encrypt(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        CheckKey(key);
        if (iv.Length != IvLength)
        {
            throw new ArgumentException($"The IV must be {IvLength} bytes.", nameof(iv));
        }

        using Aes aes = Aes.Create();
        aes.Key = key.ToArray();
        byte[] ciphertext = aes.EncryptCbc(plaintext, iv, PaddingMode.PKCS7);
        byte[] hmac = ComputeHmac(key, ciphertext, iv);
        return new EncryptedPayload(Hex.Encode(ciphertext), Hex.Encode(hmac), Hex.Encode(iv));
    }

    /// <summary>False for malformed fields, a failed HMAC or bad padding; the message must then be dropped.</summary>
    public static bool TryDecrypt(EncryptedPayload payload, ReadOnlySpan<byte> key, out byte[] plaintext)
    {
        plaintext = [];
        CheckKey(key);
        if (!Hex.TryDecode(payload.Data, out byte[] ciphertext) || ciphertext.Length == 0 || ciphertext.Length % IvLength != 0
            || !Hex.TryDecode(payload.Iv, out byte[] iv) || iv.Length != IvLength
            || !Hex.TryDecode(payload.Hmac, out byte[] hmac) || hmac.Length != HmacLength)
        {
            return false;
        }

        if (!CryptographicOperations.FixedTimeEquals(ComputeHmac(key, ciphertext, iv), hmac))
        {
            return false;
        }

        try
        {
            using Aes aes = Aes.Create();
            aes.Key = key.ToArray();
            plaintext = aes.DecryptCbc(ciphertext, iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static byte[] ComputeHmac(ReadOnlySpan<byte> key, ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> iv)
    {
        byte[] signed = new byte[ciphertext.Length + iv.Length];
        ciphertext.CopyTo(signed);
        iv.CopyTo(signed.AsSpan(ciphertext.Length));
        return HMACSHA256.HashData(key, signed);
    }

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.Length != PairingUri.KeyLength)
        {
            throw new ArgumentException($"The session key must be {PairingUri.KeyLength} bytes.", nameof(key));
        }
    }
}
