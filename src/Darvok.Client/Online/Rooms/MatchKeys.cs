namespace Darvok.Client.Online.Rooms;

/// <summary>The room and player property keys of the match logic.</summary>
public static class MatchKeys
{
    /// <summary>Marks rooms made by this matchmaking; random joins require it.</summary>
    public const string MATCHMAKING = "MM1475963";
    public const string MIN_START_PLAYERS = "MinStartPlayers";
    public const string EXPECTED_PLAYERS = "ExpectedPlayers";
    public const string EXTRA_SLOTS = "ExtraSlots";
    public const string HAS_TIMEOUT = "HasTimeout";
    public const string FILL_TIMEOUT = "FillTimeout";
    public const string AUTO_START = "AutoStart";
    public const string MATCH_DATA = "MatchData";
    public const string MATCH_STARTED = "C5";
    public const string MATCH_READY = "MatchReady";
    public const string MATCH_CONFIG = "MatchConfig";
    public const string PLAYER_IGNORE_PREFIX = "PlayerIgnore_";

    /// <summary>Never written: conditional updates that expect it absent always pass, yet go through the server's compare step.</summary>
    public const string SKIP_CAS = "SkipCAS";

    public const string IS_SPECTATOR = "IsSpectator";
}
