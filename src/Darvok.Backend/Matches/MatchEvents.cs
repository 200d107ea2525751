namespace Darvok.Backend.Matches;

/// <summary>Match event types of update_match_event; the client sends only the start event.</summary>
public static class MatchEvents
{
    public const int START = 2;
    public const int CANCEL = 3;
    public const int END = 4;
    public const int CHANGE_HOST = 5;
}
