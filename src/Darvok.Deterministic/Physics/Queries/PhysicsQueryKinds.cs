namespace Darvok.Deterministic.Physics;

/// <summary>
/// Which colliders a query reports. Static: map geometry and entity colliders without a body;
/// kinematic and dynamic: solid colliders of such bodies; trigger: every trigger collider.
/// </summary>
[Flags]
public enum PhysicsQueryKinds
{
    None = 0,
    Static = 1,
    Kinematic = 2,
    Dynamic = 4,
    Trigger = 8,
    All = 15,
}
