namespace Darvok.Deterministic.Serialization;

/// <summary>
/// A bit stream ran out of room while writing, or met truncated or malformed data while reading.
/// </summary>
public sealed class BitStreamException : Exception
{
    public BitStreamException()
    {
    }

    public BitStreamException(string message)
        : base(message)
    {
    }

    public BitStreamException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
