namespace Darvok.Realtime.Server.Filters;

internal enum FilterTokenKind : byte
{
    End,
    Identifier,
    Integer,
    String,
    Comparison,
    And,
    Or,
    Not,
    OpenParen,
    CloseParen,
}

/// <summary>One token and where it starts, for error messages.</summary>
internal readonly record struct FilterToken(FilterTokenKind Kind, int Position, string Text = "", long Integer = 0, FilterComparison Comparison = default);
