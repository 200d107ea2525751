using Darvok.Backend.Contracts.Responses;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Backend;

/// <summary>The back end's side of a finished match: the leader's report, everyone's request, and the result last received.</summary>
public interface IMatchResultSource
{
    /// <summary>The last result response, or none.</summary>
    RankResultData? RankResult { get; }

    Routine? UpdateMatchResult(string? matchCode, IReadOnlyList<MatchResultRow> rows);

    Routine? GetResult(string? matchCode);
}

public sealed partial class BackendClient : IMatchResultSource
{
}
