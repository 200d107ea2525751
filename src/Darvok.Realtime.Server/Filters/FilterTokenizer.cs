/*
 * Turns filter text into a list of tokens in one pass from left to right. Tokenize picks a branch
 * by the first character of each token, and the branch moves i past what it consumed;
 * ReadComparison does so through its ref parameter. Input that fits no token throws
 * FilterSyntaxException with a zero-based position. A finished list closes with an End token,
 * which lets the parser look at its current token without testing for the end of the list.
 */
namespace Darvok.Realtime.Server.Filters;

/// <summary>Splits a filter into tokens: identifiers, integers, 'strings' ('' escapes a quote), comparisons, AND/OR/NOT and parentheses.</summary>
internal static class FilterTokenizer
{
    public static List<FilterToken> Tokenize(string text)
    {
        var tokens = new List<FilterToken>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            // Kept because i moves on while the token is read, but tokens and errors report where
            // it began.
            var start = i;
            if (c == '(' || c == ')')
            {
                tokens.Add(new FilterToken(c == '(' ? FilterTokenKind.OpenParen : FilterTokenKind.CloseParen, start));
                i++;
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                var word = text[start..i];
                // The upper-case copy only serves to spot keywords; an identifier keeps its own
                // spelling, so c0 and C0 are different keys.
                tokens.Add(word.ToUpperInvariant() switch
                {
                    "AND" => new FilterToken(FilterTokenKind.And, start),
                    "OR" => new FilterToken(FilterTokenKind.Or, start),
                    "NOT" => new FilterToken(FilterTokenKind.Not, start),
                    _ => new FilterToken(FilterTokenKind.Identifier, start, word),
                });
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                // Steps over the first digit or the minus sign. A minus gets here only with a
                // digit right after it, so "- 5" fails as an unexpected character.
                i++;
                while (i < text.Length && char.IsAsciiDigit(text[i]))
                {
                    i++;
                }
                // Rejects 12ab as a whole; otherwise it would split into the integer 12 and the
                // key ab.
                if (i < text.Length && (char.IsAsciiLetter(text[i]) || text[i] == '_'))
                {
                    throw new FilterSyntaxException($"Malformed number at position {start}.");
                }
                // Only digits and a leading minus get this far, so a failure means overflow:
                // 9223372036854775807 fits, one more does not.
                if (!long.TryParse(text.AsSpan(start, i - start), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
                {
                    throw new FilterSyntaxException($"Number out of range at position {start}.");
                }
                tokens.Add(new FilterToken(FilterTokenKind.Integer, start, Integer: value));
            }
            else if (c == '\'')
            {
                var builder = new System.Text.StringBuilder();
                i++;
                while (true)
                {
                    if (i >= text.Length)
                    {
                        throw new FilterSyntaxException($"Unterminated string starting at position {start}.");
                    }
                    if (text[i] == '\'')
                    {
                        // A doubled quote stands for one and the string goes on: 'it''s' yields
                        // it's. Without the look ahead, the first quote of the pair would end the
                        // string.
                        if (i + 1 < text.Length && text[i + 1] == '\'')
                        {
                            builder.Append('\'');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    builder.Append(text[i++]);
                }
                tokens.Add(new FilterToken(FilterTokenKind.String, start, builder.ToString()));
            }
            else
            {
                var comparison = ReadComparison(text, ref i);
                if (comparison is null)
                {
                    throw new FilterSyntaxException($"Unexpected character '{c}' at position {start}.");
                }
                tokens.Add(new FilterToken(FilterTokenKind.Comparison, start, Comparison: comparison.Value));
            }
        }
        // Placed just past the last character, so the error for the unfinished filter "C0 =" names
        // position 4.
        tokens.Add(new FilterToken(FilterTokenKind.End, text.Length));
        return tokens;
    }

    /// <summary>
    /// Reads one or two characters at i, which must lie inside the text, and moves i past them.
    /// Returns null and leaves i alone when no comparison starts there, as for a lone exclamation
    /// mark.
    /// </summary>
    private static FilterComparison? ReadComparison(string text, ref int i)
    {
        // At the end of the text the filler matches no two-character arm. Those arms come before
        // the one-character ones, or <= would be read as < and then =.
        var next = i + 1 < text.Length ? text[i + 1] : '\0';
        (FilterComparison? comparison, int length) = (text[i], next) switch
        {
            ('=', '=') => (FilterComparison.Equal, 2),
            ('=', _) => (FilterComparison.Equal, 1),
            ('!', '=') => (FilterComparison.NotEqual, 2),
            ('<', '>') => (FilterComparison.NotEqual, 2),
            ('<', '=') => (FilterComparison.LessOrEqual, 2),
            ('>', '=') => (FilterComparison.GreaterOrEqual, 2),
            ('<', _) => (FilterComparison.Less, 1),
            ('>', _) => (FilterComparison.Greater, 1),
            _ => ((FilterComparison?)null, 0),
        };
        i += length;
        return comparison;
    }
}
