/*
 * Names the tests that ComparisonNode can apply to two operands.
 */
namespace Darvok.Realtime.Server.Filters;

internal enum FilterComparison : byte
{
    Equal,
    NotEqual,
    Less,
    Greater,
    LessOrEqual,
    GreaterOrEqual,
}
