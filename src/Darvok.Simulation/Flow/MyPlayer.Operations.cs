using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Model;

// The robot's part in the match flow.
public partial struct MyPlayer
{
    /// <summary>The robot takes part in the running match.</summary>
    public void StartGame() => Flags = Flags.SetBit(HAS_STARTED_BIT, true);

    /// <summary>The robot's input is no longer read; only a robot that has started can finish.</summary>
    public void FinishGame()
    {
        if (HasStarted)
        {
            Flags = Flags.SetBit(IS_FINISHED_BIT, true);
        }
    }

    /// <summary>Writes the position and rotation into the robot's transform.</summary>
    public static void Teleport(Frame frame, EntityHandle entity, FixedVector3 position, FixedQuaternion rotation)
    {
        ref var transform = ref frame.TryGetRef<Transform3D>(entity, out bool found);
        if (found)
        {
            transform.Position = position;
            transform.Rotation = rotation;
        }
        else
        {
            frame.Set(entity, Transform3D.Create(position, rotation));
        }
    }

    /// <summary>False when the engine marks the slot's input of this tick as coming from a player who is not present.</summary>
    public readonly bool IsConnected(Frame frame) =>
        !PlayerRef.IsValid || (frame.GetPlayerInputFlags(PlayerRef) & Frame.INPUT_FLAG_PLAYER_NOT_PRESENT) == 0;
}
