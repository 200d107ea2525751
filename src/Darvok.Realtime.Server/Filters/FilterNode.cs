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
}

internal sealed class AndNode(FilterNode left, FilterNode right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties)
    {
        var a = left.Evaluate(properties);
        if (a == Truth.False)
        {
            return Truth.False;
        }
        var b = right.Evaluate(properties);
        return b == Truth.False ? Truth.False : a == Truth.True && b == Truth.True ? Truth.True : Truth.Unknown;
    }
}

internal sealed class OrNode(FilterNode left, FilterNode right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties)
    {
        var a = left.Evaluate(properties);
        if (a == Truth.True)
        {
            return Truth.True;
        }
        var b = right.Evaluate(properties);
        return b == Truth.True ? Truth.True : a == Truth.False && b == Truth.False ? Truth.False : Truth.Unknown;
    }
}

internal sealed class NotNode(FilterNode inner) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties) => inner.Evaluate(properties) switch
    {
        Truth.True => Truth.False,
        Truth.False => Truth.True,
        _ => Truth.Unknown,
    };
}

/// <summary>One side of a comparison: a property key or a literal.</summary>
internal readonly struct FilterOperand
{
    private readonly string? _key;
    private readonly string? _text;
    private readonly long _integer;
    private readonly bool _isInteger;

    private FilterOperand(string? key, string? text, long integer, bool isInteger)
    {
        _key = key;
        _text = text;
        _integer = integer;
        _isInteger = isInteger;
    }

    public static FilterOperand Key(string key) => new(key, null, 0, false);

    public static FilterOperand Integer(long value) => new(null, null, value, true);

    public static FilterOperand Text(string value) => new(null, value, 0, false);

    /// <summary>Resolves the operand to an integer or a string; false when the property is missing or of another type.</summary>
    public bool TryResolve(IReadOnlyDictionary<string, object?> properties, out long integer, out string? text)
    {
        if (_key is null)
        {
            integer = _integer;
            text = _text;
            return true;
        }
        text = null;
        integer = 0;
        if (!properties.TryGetValue(_key, out var value))
        {
            return false;
        }
        switch (value)
        {
            case int i: integer = i; return true;
            case long l: integer = l; return true;
            case byte b: integer = b; return true;
            case bool flag: integer = flag ? 1 : 0; return true;
            case string s: text = s; return true;
            default: return false;
        }
    }
}

internal sealed class ComparisonNode(FilterOperand left, FilterComparison comparison, FilterOperand right) : FilterNode
{
    public override Truth Evaluate(IReadOnlyDictionary<string, object?> properties)
    {
        if (!left.TryResolve(properties, out var leftInteger, out var leftText) || !right.TryResolve(properties, out var rightInteger, out var rightText))
        {
            return Truth.Unknown;
        }
        if ((leftText is null) != (rightText is null))
        {
            return Truth.Unknown;
        }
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
