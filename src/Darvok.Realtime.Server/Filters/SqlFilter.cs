namespace Darvok.Realtime.Server.Filters;

/// <summary>
/// A parsed lobby filter, such as "C0 == 3 AND C5 = 0". Grammar, loosest first:
/// OR, AND, NOT, then a parenthesised filter or a comparison (=, ==, &lt;&gt;, !=, &lt;, &gt;, &lt;=, &gt;=)
/// between property keys, integers and 'strings'. Keywords ignore case; keys do not.
/// A room passes only when the filter is true: a missing key or a string compared with a number is unknown.
/// </summary>
public sealed class SqlFilter
{
    public const int MAX_LENGTH = 2048;
    private const int MAX_DEPTH = 32;

    private readonly FilterNode _root;

    private SqlFilter(string text, FilterNode root)
    {
        Text = text;
        _root = root;
    }

    public string Text { get; }

    /// <summary>
    /// Parses a filter; throws <see cref="FilterSyntaxException"/> with the reason and position.
    /// With <paramref name="slotOf"/> every key is bound to its lobby slot, for <see cref="Matches(object?[])"/>.
    /// </summary>
    public static SqlFilter Parse(string text, Func<string, int>? slotOf = null)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FilterSyntaxException("The filter is empty.");
        }
        if (text.Length > MAX_LENGTH)
        {
            throw new FilterSyntaxException($"The filter is longer than {MAX_LENGTH} characters.");
        }
        var parser = new Parser(FilterTokenizer.Tokenize(text), slotOf);
        var root = parser.ParseOr(0);
        parser.ExpectEnd();
        return new SqlFilter(text, root);
    }

    /// <summary>True when the room's lobby properties pass the filter.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> lobbyProperties) => _root.Evaluate(lobbyProperties) == Truth.True;

    /// <summary>True when a room's lobby slots pass the filter; the filter must have been parsed with the lobby's slots.</summary>
    internal bool Matches(object?[] lobbySlots) => _root.Evaluate(lobbySlots) == Truth.True;

    private sealed class Parser(List<FilterToken> tokens, Func<string, int>? slotOf)
    {
        private int _index;

        private FilterToken Current => tokens[_index];

        public FilterNode ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            while (Current.Kind == FilterTokenKind.Or)
            {
                _index++;
                left = new OrNode(left, ParseAnd(depth));
            }
            return left;
        }

        public void ExpectEnd()
        {
            if (Current.Kind != FilterTokenKind.End)
            {
                throw new FilterSyntaxException($"Unexpected {Describe(Current)} at position {Current.Position}.");
            }
        }

        private FilterNode ParseAnd(int depth)
        {
            var left = ParseNot(depth);
            while (Current.Kind == FilterTokenKind.And)
            {
                _index++;
                left = new AndNode(left, ParseNot(depth));
            }
            return left;
        }

        private FilterNode ParseNot(int depth)
        {
            if (depth > MAX_DEPTH)
            {
                throw new FilterSyntaxException($"The filter nests deeper than {MAX_DEPTH} levels.");
            }
            if (Current.Kind == FilterTokenKind.Not)
            {
                _index++;
                return new NotNode(ParseNot(depth + 1));
            }
            if (Current.Kind == FilterTokenKind.OpenParen)
            {
                _index++;
                var inner = ParseOr(depth + 1);
                if (Current.Kind != FilterTokenKind.CloseParen)
                {
                    throw new FilterSyntaxException($"Expected ')' at position {Current.Position}, found {Describe(Current)}.");
                }
                _index++;
                return inner;
            }
            var left = ParseOperand();
            if (Current.Kind != FilterTokenKind.Comparison)
            {
                throw new FilterSyntaxException($"Expected a comparison at position {Current.Position}, found {Describe(Current)}.");
            }
            var comparison = Current.Comparison;
            _index++;
            return new ComparisonNode(left, comparison, ParseOperand());
        }

        private FilterOperand ParseOperand()
        {
            var token = Current;
            _index++;
            return token.Kind switch
            {
                FilterTokenKind.Identifier => FilterOperand.Key(token.Text, slotOf?.Invoke(token.Text) ?? -1),
                FilterTokenKind.Integer => FilterOperand.Integer(token.Integer),
                FilterTokenKind.String => FilterOperand.Text(token.Text),
                _ => throw new FilterSyntaxException($"Expected a key, a number or a string at position {token.Position}, found {Describe(token)}."),
            };
        }

        private static string Describe(FilterToken token) => token.Kind switch
        {
            FilterTokenKind.End => "the end of the filter",
            FilterTokenKind.Identifier => $"'{token.Text}'",
            FilterTokenKind.Integer => token.Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
            FilterTokenKind.String => "a string",
            FilterTokenKind.Comparison => "a comparison",
            FilterTokenKind.OpenParen => "'('",
            FilterTokenKind.CloseParen => "')'",
            _ => token.Kind.ToString().ToUpperInvariant(),
        };
    }
}
