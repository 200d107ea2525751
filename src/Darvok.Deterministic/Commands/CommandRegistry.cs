using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Commands;

/// <summary>
/// The command types of a simulation in a fixed order; the position is the id on the wire, so
/// every peer must register the same types in the same order.
/// </summary>
public sealed class CommandRegistry
{
    private const int ID_BITS = 16;

    private readonly List<(Type Type, Func<DeterministicCommand> Factory)> _entries = new();

    public int Count => _entries.Count;

    public void Register<T>() where T : DeterministicCommand, new()
    {
        if (_entries.Exists(e => e.Type == typeof(T)))
        {
            throw new ArgumentException($"Command {typeof(T).Name} is registered twice.");
        }
        if (_entries.Count == (1 << ID_BITS) - 1)
        {
            throw new InvalidOperationException("Too many command types.");
        }
        _entries.Add((typeof(T), () => new T()));
    }

    public int IdOf(DeterministicCommand command)
    {
        var type = command.GetType();
        int id = _entries.FindIndex(e => e.Type == type);
        return id >= 0 ? id : throw new ArgumentException($"Command {type.Name} is not registered.", nameof(command));
    }

    /// <summary>Writes the command's id and fields.</summary>
    public void Write(BitStream stream, DeterministicCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        stream.WriteInt(IdOf(command), ID_BITS);
        command.Serialize(stream);
    }

    /// <summary>Reads a command written by <see cref="Write"/>; an unknown id is a <see cref="BitStreamException"/>.</summary>
    public DeterministicCommand Read(BitStream stream)
    {
        int id = stream.ReadInt(ID_BITS) & ((1 << ID_BITS) - 1);
        if (id >= _entries.Count)
        {
            throw new BitStreamException($"Command id {id} is not registered ({_entries.Count} command types known).");
        }
        var command = _entries[id].Factory();
        command.Serialize(stream);
        return command;
    }

    public byte[] ToBytes(DeterministicCommand command)
    {
        var stream = new BitStream(64) { Writing = true };
        Write(stream, command);
        return stream.ToArray();
    }

    public DeterministicCommand FromBytes(byte[] data) => Read(new BitStream(data) { Writing = false });
}
