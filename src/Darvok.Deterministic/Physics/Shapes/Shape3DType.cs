namespace Darvok.Deterministic.Physics;

/// <summary>The kind of a 3D collision shape.</summary>
public enum Shape3DType : byte
{
    None = 0,
    Sphere = 1,

    /// <summary>An oriented box given by its half extents.</summary>
    Box = 2,

    /// <summary>A capsule standing along its local Y axis.</summary>
    Capsule = 3,
}
