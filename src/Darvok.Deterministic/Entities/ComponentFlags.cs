namespace Darvok.Deterministic.Entities;

[Flags]
public enum ComponentFlags
{
    None = 0,

    /// <summary>At most one instance per frame.</summary>
    Singleton = 1,

    /// <summary>
    /// The serializer writes every field in memory order at its full width (64- and 32-bit values,
    /// bytes) and the struct has no padding: its written bytes are its memory image. A storage
    /// then writes runs of such components in one go where the stream takes raw runs.
    /// </summary>
    MemoryImage = 2,
}
