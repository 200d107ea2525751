namespace Darvok.Deterministic.Physics;

/// <summary>Axes along which a dynamic body does not move or about which it does not turn.</summary>
[Flags]
public enum PhysicsFreeze3D : byte
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,

    /// <summary>Turning about the ground-plane axes frozen: the usual setting of an upright robot.</summary>
    RotationXZ = RotationX | RotationZ,
    AllRotation = RotationX | RotationY | RotationZ,
}
