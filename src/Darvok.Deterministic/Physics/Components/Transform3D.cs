using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>An entity's place in the 3D scene: position and rotation (all-zero rotation counts as none).</summary>
public struct Transform3D
{
    public FixedVector3 Position;
    public FixedQuaternion Rotation;

    public static Transform3D Create(FixedVector3 position, FixedQuaternion rotation) => new() { Position = position, Rotation = rotation };

    public static Transform3D Create(FixedVector3 position) => Create(position, FixedQuaternion.Identity);

    /// <summary>The rotation, with the all-zero default read as the identity.</summary>
    public readonly FixedQuaternion EffectiveRotation => OrIdentity(Rotation);

    /// <summary>The world direction of the local forward axis (0, 0, 1).</summary>
    public readonly FixedVector3 Forward => EffectiveRotation * FixedVector3.Forward;

    /// <summary>A local point in world space.</summary>
    public readonly FixedVector3 TransformPoint(FixedVector3 local) => Position + EffectiveRotation * local;

    /// <summary>A local direction in world space.</summary>
    public readonly FixedVector3 TransformDirection(FixedVector3 local) => EffectiveRotation * local;

    public static void Serialize(ref Transform3D transform, FrameSerializer serializer)
    {
        serializer.Serialize(ref transform.Position);
        var stream = serializer.Stream;
        serializer.Serialize(ref transform.Rotation.X);
        serializer.Serialize(ref transform.Rotation.Y);
        serializer.Serialize(ref transform.Rotation.Z);
        serializer.Serialize(ref transform.Rotation.W);
    }

    internal static FixedQuaternion OrIdentity(FixedQuaternion rotation) =>
        rotation.W.RawValue == 0 && rotation.X.RawValue == 0 && rotation.Y.RawValue == 0 && rotation.Z.RawValue == 0
            ? FixedQuaternion.Identity
            : rotation;
}
