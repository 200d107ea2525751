using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

public sealed partial class Frame
{
    /// <summary>
    /// The checksum of this tick: CRC-64 seeded with the tick number over the globals, then every
    /// entity and component. With <paramref name="useSharedSerializer"/> the frame's own reused
    /// serializer does the work (no allocation); otherwise a fresh one.
    /// </summary>
    public ulong CalculateChecksum(bool useSharedSerializer) =>
        useSharedSerializer
            ? CalculateChecksum()
            : CalculateChecksumInternal(new FrameSerializer(new FrameChecksumerBitStream(), writing: true));

    /// <summary>
    /// The checksum through <paramref name="serializer"/>, which must be writing into a
    /// <see cref="FrameChecksumerBitStream"/>.
    /// </summary>
    public ulong CalculateChecksumInternal(FrameSerializer serializer) => CalculateChecksum(serializer);

    /// <summary>Makes this frame a copy of <paramref name="frame"/>: player-data map shared, heap, entities, run-time assets and globals copied.</summary>
    public void Copy(Frame frame) => CopyFrom(frame);
}
