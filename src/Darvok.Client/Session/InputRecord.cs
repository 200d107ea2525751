using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Model;
using SimInput = Darvok.Simulation.Model.Input;

namespace Darvok.Client.Session;

/// <summary>Writes input records in their wire form into a caller's buffer through a reused stream, so a poll allocates nothing.</summary>
public static class InputRecord
{
    /// <summary>A stream sized for one record, for <see cref="Write"/>.</summary>
    public static BitStream CreateStream() => new(new byte[SimInput.SIZE]);

    /// <summary>Writes <paramref name="record"/> into <paramref name="target"/> and returns the bytes written.</summary>
    public static int Write(BitStream stream, SimInput record, Span<byte> target)
    {
        stream.Reset();
        SimInput.Write(stream, record);
        var written = stream.WrittenSpan;
        written.CopyTo(target);
        return written.Length;
    }
}
