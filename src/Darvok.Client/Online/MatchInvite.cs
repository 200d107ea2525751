namespace Darvok.Client.Online;

/// <summary>A received invitation back into a match room: who sent it, where the room is and whether its match has started.</summary>
public sealed record MatchInvite(string Sender, string Region, string Room, bool Started)
{
    public const string TITLE = "MATCH INVITE";
    public const string TEXT = "Would you like to rejoin recent match?";
    public const string JOIN_BUTTON = "Join";
    public const string IGNORE_BUTTON = "Ignore";
}
