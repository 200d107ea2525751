namespace Darvok.Deterministic.Session.Recording;

/// <summary>A match record that cannot be played: truncated, corrupted, foreign or of another build. The message says which.</summary>
public sealed class MatchRecordFormatException : Exception
{
    public MatchRecordFormatException(string message)
        : base(message)
    {
    }

    public MatchRecordFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
