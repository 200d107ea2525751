namespace Darvok.Client.Online.Messaging;

/// <summary>The message kinds by their wire type id: positions in a fixed list that every client shares.</summary>
public enum EMessageType : byte
{
    LobbyText = 0,
    MatchmakingJoin = 1,
    MatchmakingInvite = 2,
    MatchmakingDecline = 3,
    ChannelText = 4,
    PrivateText = 5,
    PartyText = 6,
    PartyJoin = 7,
    PartyInvite = 8,
    PartyDecline = 9,
    PartyLeave = 10,
    PartyKick = 11,
}
