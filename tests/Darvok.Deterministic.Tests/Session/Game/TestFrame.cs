/*
 * Keeps the simulation state that the test systems read and change, beyond what the base frame
 * holds. Copying and serializing list the fields by hand, so a new field must be added to both or
 * it is lost when a frame is copied or left out of the serialized state.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>The test game's frame: per-slot input and a counter in its globals.</summary>
public sealed class TestFrame : FrameBase
{
    private readonly TestInput[] _inputs = new TestInput[PlayerSlot.MAX_PLAYERS];

    public TestFrame(SimulationContext context)
        : base(context)
    {
    }

    public int Counter;

    /// <summary>
    /// Returned by reference so that ApplyInput can overwrite the slot's record in place.
    /// </summary>
    public ref TestInput Input(int slot) => ref _inputs[slot];

    protected override void CopyGameStateFrom(FrameBase other)
    {
        var source = (TestFrame)other;
        source._inputs.AsSpan().CopyTo(_inputs);
        Counter = source.Counter;
    }

    public override void SerializeGlobals(FrameSerializer serializer)
    {
        base.SerializeGlobals(serializer);
        var stream = serializer.Stream;
        stream.Serialize(ref Counter);
        for (int i = 0; i < PlayerCount; i++)
        {
            ref var input = ref _inputs[i];
            // Signed values pass through byte copies, -1 as 255, and are cast back below so
            // whatever the stream leaves in them reaches the fields.
            byte x = (byte)input.X, y = (byte)input.Y;
            stream.Serialize(ref x);
            stream.Serialize(ref y);
            stream.Serialize(ref input.Buttons);
            stream.Serialize(ref input.Present);
            input.X = (sbyte)x;
            input.Y = (sbyte)y;
        }
    }
}
