/*
 * Evaluates a parsed filter as a tree of nodes in three-valued logic. The logical nodes combine
 * the results of their child nodes, while a ComparisonNode leaf resolves two operands to integers
 * or strings and compares them. Each node can read properties by key or from an array by slot, and
 * a call stays with the kind of source it began with, down to the operands. Evaluation changes
 * nothing in the tree, so one tree can be used for many rooms.
 */
namespace Darvok.Realtime.Server.Filters;

/// <summary>SQL's three truth values: a comparison with a missing property or of mismatched types is unknown.</summary>
internal enum Truth : byte
{
    False,
    True,
    Unknown,
}

/// <summary>A node of a parsed filter. Evaluation reads the room's lobby properties and allocates nothing.</summary>
internal abstract class FilterNode
{
    public abstract Truth Evaluate(IReadOnlyDictionary<string, object?> properties);

    /// <summary>The same over a lobby's slot array, where the filter's keys were bound to slot numbers at parse time.</summary>
    public abstract Truth Evaluate(object?[] slots);

    /// <summary>
    /// False outweighs Unknown: False AND Unknown is False whatever the missing side would have
    /// been, while True AND Unknown stays Unknown.
    /// </summary>
    protected static Truth And(Truth a, Truth b) => a == Truth.False || b == Truth.False ? Truth.False : a == Truth.True && b == Truth.True ? Truth.True : Truth.Unknown;

    /// <summary>
    /// Mirrors And with True as the deciding value: True OR Unknown is True, False OR Unknown is
    /// Unknown.
    /// </summary>
    protected static Truth Or(Truth a, Truth b) => a == Truth.True || b == Truth.True ? Truth.True : a == Truth.False && b == Truth.False ? Truth.False : Truth.Unknown;

    /// <summary>
    /// Unknown stays Unknown, so NOT C0 = 3 does not let in a room that lacks C0.
    /// </summary>
    protected static Truth Not(Truth a) => a switch
    {
        Truth.True => Truth.False,
        Truth.False => Truth.True,
        _ => Truth.Unknown,
    };
}

internal sealed class AndNode(FilterNode left, FilterNode right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties)
    {
        var a = left.Evaluate(properties);
        // Only False settles the result early. After Unknown the right side still counts, since a
        // False there makes the whole False, which a surrounding NOT turns into True.
        return a == Truth.False ? Truth.False : And(a, right.Evaluate(properties));
    }

    public override Truth Evaluate(object?[] slots)
    {
        var a = left.Evaluate(slots);
        return a == Truth.False ? Truth.False : And(a, right.Evaluate(slots));
    }
}

internal sealed class OrNode(FilterNode left, FilterNode right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties)
    {
        var a = left.Evaluate(properties);
        // True ends the work early; Unknown does not, since a True on the right still makes the
        // whole True.
        return a == Truth.True ? Truth.True : Or(a, right.Evaluate(properties));
    }

    public override Truth Evaluate(object?[] slots)
    {
        var a = left.Evaluate(slots);
        return a == Truth.True ? Truth.True : Or(a, right.Evaluate(slots));
    }
}

internal sealed class NotNode(FilterNode inner) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties) => Not(inner.Evaluate(properties));

    public override Truth Evaluate(object?[] slots) => Not(inner.Evaluate(slots));
}

/// <summary>One side of a comparison: a property key or a literal.</summary>
internal readonly struct FilterOperand
{
    /// <summary>
    /// Null marks a literal, whose value is in _text or, when that is null too, in _integer.
    /// </summary>
    private readonly string? _key;
    private readonly int _slot;
    private readonly string? _text;
    private readonly long _integer;

    private FilterOperand(string? key, int slot, string? text, long integer)
    {
        _key = key;
        _slot = slot;
        _text = text;
        _integer = integer;
    }

    /// <summary>A property key, with its lobby slot (or -1 when the filter is used over tables only).</summary>
    public static FilterOperand Key(string key, int slot) => new(key, slot, null, 0);

    public static FilterOperand Integer(long value) => new(null, -1, null, value);

    public static FilterOperand Text(string value) => new(null, -1, value, 0);

    /// <summary>As <see cref="TryResolve(IReadOnlyDictionary{string, object?}, out long, out string?)"/>, reading the bound slot.</summary>
    public bool TryResolve(object?[] slots, out long integer, out string? text)
    {
        if (_key is null)
        {
            integer = _integer;
            text = _text;
            return true;
        }
        // The unsigned cast folds two cases into one test: slot -1 becomes 4294967295, beyond any
        // array, and a slot past the end of a shorter array fails as well. Both read as a missing
        // property.
        if ((uint)_slot >= (uint)slots.Length)
        {
            integer = 0;
            text = null;
            return false;
        }
        return FromValue(slots[_slot], out integer, out text);
    }

    /// <summary>Resolves the operand to an integer or a string; false when the property is missing or of another type.</summary>
    public bool TryResolve(IReadOnlyDictionary<string, object?> properties, out long integer, out string? text)
    {
        if (_key is null)
        {
            integer = _integer;
            text = _text;
            return true;
        }
        if (!properties.TryGetValue(_key, out var value))
        {
            integer = 0;
            text = null;
            return false;
        }
        return FromValue(value, out integer, out text);
    }

    private static bool FromValue(object? value, out long integer, out string? text)
    {
        // A text left null is what tells Compare that the value is an integer, so only the string
        // case may set it.
        text = null;
        integer = 0;
        switch (value)
        {
            case int i: integer = i; return true;
            case long l: integer = l; return true;
            case byte b: integer = b; return true;
            // A bool compares as a number, so a property holding true passes C0 = 1.
            case bool flag: integer = flag ? 1 : 0; return true;
            case string s: text = s; return true;
            // Null and types not listed, such as double, count as unresolved and make the
            // comparison Unknown.
            default: return false;
        }
    }
}

internal sealed class ComparisonNode(FilterOperand left, FilterComparison comparison, FilterOperand right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties) =>
        left.TryResolve(properties, out var leftInteger, out var leftText) && right.TryResolve(properties, out var rightInteger, out var rightText)
            ? Compare(leftInteger, leftText, rightInteger, rightText)
            : Truth.Unknown;

    public override Truth Evaluate(object?[] slots) =>
        left.TryResolve(slots, out var leftInteger, out var leftText) && right.TryResolve(slots, out var rightInteger, out var rightText)
            ? Compare(leftInteger, leftText, rightInteger, rightText)
            : Truth.Unknown;

    private Truth Compare(long leftInteger, string? leftText, long rightInteger, string? rightText)
    {
        // One null text means an integer against a string, as in C0 = '3' when C0 holds the
        // integer 3; no conversion is tried.
        if ((leftText is null) != (rightText is null))
        {
            return Truth.Unknown;
        }
        // Strings compare by character code: case matters, and '10' sorts before '9' although 10
        // is the larger integer.
        var order = leftText is null ? leftInteger.CompareTo(rightInteger) : string.CompareOrdinal(leftText, rightText);
        var result = comparison switch
        {
            FilterComparison.Equal => order == 0,
            FilterComparison.NotEqual => order != 0,
            FilterComparison.Less => order < 0,
            FilterComparison.Greater => order > 0,
            FilterComparison.LessOrEqual => order <= 0,
            _ => order >= 0,
        };
        return result ? Truth.True : Truth.False;
    }
}
