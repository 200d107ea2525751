namespace Darvok.Realtime.Protocol;

/// <summary>How a random join picks among the rooms that qualify.</summary>
public enum MatchmakingMode : byte
{
    /// <summary>The oldest qualifying room, so rooms fill up one after another.</summary>
    FillRoom = 0,

    /// <summary>Each join takes the next qualifying room after the last one given, spreading players.</summary>
    SerialMatching = 1,
    RandomMatching = 2,
}
