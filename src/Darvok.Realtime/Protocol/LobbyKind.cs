namespace Darvok.Realtime.Protocol;

/// <summary>A lobby's type: the plain one, or one whose random joins take an SQL-like filter.</summary>
public enum LobbyKind : byte
{
    Default = 0,
    SqlFilter = 2,
}
