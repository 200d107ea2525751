using System.Security.Cryptography;
using System.Text;

namespace Darvok.Backend.SignIn;

/// <summary>Random session tokens; only their SHA-256 hash is ever stored or compared.</summary>
public static class SessionTokens
{
    public static string Create() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
