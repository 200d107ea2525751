namespace Darvok.Simulation.Checksum;

/// <summary>How a snapshot's tick state was written; travels as block 0.</summary>
public enum FrameSnapshotMode
{
    /// <summary>Field by field through the frame serializer.</summary>
    Serialize = 0,
}
