using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>The test game's only component: a slot's robot that its input moves.</summary>
public struct TestRobot
{
    public int Slot;
    public FixedVector2 Position;
    public int Presses;

    public static void Serialize(ref TestRobot robot, FrameSerializer serializer)
    {
        serializer.Stream.Serialize(ref robot.Slot);
        serializer.Serialize(ref robot.Position);
        serializer.Stream.Serialize(ref robot.Presses);
    }
}
