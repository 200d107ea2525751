using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>An entity the map places when the match starts: its template and where it stands.</summary>
public sealed class MapEntity3D
{
    /// <summary>For messages only.</summary>
    public string Name { get; init; } = "";

    public EntityPrototypeRef Prototype { get; init; }

    public FixedVector3 Position { get; init; }

    public FixedQuaternion Rotation { get; init; } = FixedQuaternion.Identity;

    /// <summary>What is wrong with the entry, or null when it is sound.</summary>
    public string? Validate()
    {
        if (!Prototype.Id.IsValid)
        {
            return "no entity template is named";
        }
        if (!PhysicsLimits.IsWithinWorld(Position))
        {
            return $"position {Position} lies beyond {PhysicsLimits.MaxCoordinate} units";
        }
        if (Rotation != default && !PhysicsLimits.IsNormalized(Rotation))
        {
            return $"rotation {Rotation} is not normalised";
        }
        return null;
    }
}
