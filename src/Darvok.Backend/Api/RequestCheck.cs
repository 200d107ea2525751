/*
 * Validates request fields through a chain of calls on one instance: each check returns the same
 * object, and the first that fails stores its message in Problem. Later checks leave that message
 * alone, so the order of the chain decides which fault is reported. Token and Printable differ
 * only in the character test they hand to Text, while the other checks carry their own condition.
 * A failed check does not stop the chain, so the caller has to read IsValid or Problem at the end.
 */
namespace Darvok.Backend.Api;

/// <summary>
/// Collects the field problems of a request body. Text limits keep every stored or echoed value
/// bounded and free of control characters; the first problem is reported.
/// </summary>
public sealed class RequestCheck
{
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    public string? Problem { get; private set; }

    public bool IsValid => Problem is null;

    /// <summary>Identifiers: letters, digits, '-' and '_' only.</summary>
    public RequestCheck Token(string name, string value, int maxLength, bool allowEmpty = false) =>
        Text(name, value, maxLength, allowEmpty, c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Free text without control characters.</summary>
    public RequestCheck Printable(string name, string value, int maxLength, bool allowEmpty = false) =>
        Text(name, value, maxLength, allowEmpty, c => !char.IsControl(c));

    /// <summary>A wallet address: "0x" and 40 hex digits, either case.</summary>
    public RequestCheck Wallet(string name, string value)
    {
        // The length test runs first, so AsSpan(2) is reached only with exactly 42 characters;
        // "0X" is accepted as well as "0x".
        if (Problem is null && (value.Length != 42 || !value.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || value.AsSpan(2).ContainsAnyExcept(HexDigits)))
        {
            Problem = $"'{name}' must be a wallet address (0x and 40 hex digits).";
        }
        return this;
    }

    public RequestCheck Range(string name, long value, long min, long max)
    {
        if (Problem is null && (value < min || value > max))
        {
            Problem = $"'{name}' must be between {min} and {max}.";
        }
        return this;
    }

    public RequestCheck Count<T>(string name, IReadOnlyCollection<T> items, int min, int max)
    {
        // Both bounds are inclusive: with min 1 and max 3, a list of 3 passes and a list of 4
        // fails.
        if (Problem is null && (items.Count < min || items.Count > max))
        {
            Problem = $"'{name}' must hold {min} to {max} entries.";
        }
        return this;
    }

    public RequestCheck That(bool condition, string problem)
    {
        if (Problem is null && !condition)
        {
            Problem = problem;
        }
        return this;
    }

    private RequestCheck Text(string name, string value, int maxLength, bool allowEmpty, Func<char, bool> allowed)
    {
        if (Problem is not null)
        {
            return this;
        }
        // An empty value with allowEmpty falls through to the later tests and passes them, because
        // All is true for an empty string.
        if (value.Length == 0 && !allowEmpty)
        {
            Problem = $"'{name}' must not be empty.";
        }
        else if (value.Length > maxLength)
        {
            Problem = $"'{name}' must be at most {maxLength} characters.";
        }
        else if (!value.All(allowed))
        {
            Problem = $"'{name}' contains characters that are not allowed.";
        }
        return this;
    }
}
