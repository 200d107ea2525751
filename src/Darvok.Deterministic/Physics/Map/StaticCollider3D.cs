using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>One piece of a map's static geometry: a shape placed in the world on a layer, owned by no entity.</summary>
public sealed class StaticCollider3D
{
    /// <summary>For messages only.</summary>
    public string Name { get; init; } = "";

    public ShapeConfig3D Shape { get; init; }

    public FixedVector3 Position { get; init; }

    /// <summary>All zero means none.</summary>
    public FixedQuaternion Rotation { get; init; } = FixedQuaternion.Identity;

    /// <summary>Physics layer index, 0 to 31.</summary>
    public int Layer { get; init; }

    /// <summary>What is wrong with the piece, or null when it is sound.</summary>
    public string? Validate()
    {
        string? error = Shape.Validate();
        if (error != null)
        {
            return error;
        }
        if (!PhysicsLimits.IsWithinWorld(Position))
        {
            return $"position {Position} lies beyond {PhysicsLimits.MaxCoordinate} units";
        }
        if (Rotation != default && !PhysicsLimits.IsNormalized(Rotation))
        {
            return $"rotation {Rotation} is not normalised";
        }
        if ((uint)Layer >= PhysicsSettings.MAX_LAYERS)
        {
            return $"layer {Layer} is not between 0 and {PhysicsSettings.MAX_LAYERS - 1}";
        }
        return null;
    }
}
