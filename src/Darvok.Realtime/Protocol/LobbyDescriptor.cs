/*
 * Identifies a lobby by name and kind, and carries it on the wire as a string followed by one kind
 * byte; Write and Read must keep that order.
 */
namespace Darvok.Realtime.Protocol;

/// <summary>Names a lobby: an empty name with the default kind is the default lobby.</summary>
public sealed record LobbyDescriptor(string Name, LobbyKind Kind)
{
    public static LobbyDescriptor Default { get; } = new("", LobbyKind.Default);

    public bool IsDefault => Name.Length == 0 && Kind == LobbyKind.Default;

    public void Write(ProtocolWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteByte((byte)Kind);
    }

    public static LobbyDescriptor Read(ref ProtocolReader reader)
    {
        var name = reader.ReadString();
        // Byte 1 is refused like any value but 0 and 2, so a new LobbyKind needs an arm here
        // before it decodes.
        var kind = reader.ReadByte() switch
        {
            0 => LobbyKind.Default,
            2 => LobbyKind.SqlFilter,
            _ => throw new ProtocolException("Unknown lobby kind."),
        };
        return name.Length == 0 && kind == LobbyKind.Default ? Default : new LobbyDescriptor(name, kind);
    }

    public override string ToString() => IsDefault ? "(default lobby)" : $"{Name} ({Kind})";
}
