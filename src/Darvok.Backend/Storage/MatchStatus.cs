/*
 * Fixes the numbers stored in matches.status; changing one would misread existing rows.
 */
namespace Darvok.Backend.Storage;

/// <summary>Stored match states.</summary>
public static class MatchStatus
{
    public const long OPEN = 0;
    public const long STARTED = 1;
    public const long FINISHED = 2;
    public const long CANCELLED = 3;
}
