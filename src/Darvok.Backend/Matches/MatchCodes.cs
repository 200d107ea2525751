using System.Security.Cryptography;

namespace Darvok.Backend.Matches;

/// <summary>Random match codes: 10 characters of an alphabet without look-alikes (no 0/O, 1/I).</summary>
public static class MatchCodes
{
    public const int LENGTH = 10;
    private const string ALPHABET = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string Create() => RandomNumberGenerator.GetString(ALPHABET, LENGTH);
}
