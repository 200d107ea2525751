using Darvok.Deterministic.Assets;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// A map: its static geometry (shapes with placement and layer, owned by no entity) and the
/// entities it places at the start. <c>FrameBase.Map</c> names the match's map.
/// </summary>
public class MapAsset : AssetObject
{
    private StaticScene3D? _scene;

    public MapAsset(IEnumerable<StaticCollider3D>? staticColliders = null, IEnumerable<MapEntity3D>? entities = null)
    {
        StaticColliders = (staticColliders ?? Array.Empty<StaticCollider3D>()).ToArray();
        Entities = (entities ?? Array.Empty<MapEntity3D>()).ToArray();
    }

    /// <summary>Static geometry; a static hit's index is the position in this list.</summary>
    public IReadOnlyList<StaticCollider3D> StaticColliders { get; }

    /// <summary>Entities created by the entity-template system, in this order.</summary>
    public IReadOnlyList<MapEntity3D> Entities { get; }

    /// <summary>Every problem of the map, each naming the map and the piece; empty when it is sound.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (StaticColliders.Count > PhysicsLimits.MAX_STATIC_COLLIDERS)
        {
            errors.Add($"{this}: {StaticColliders.Count} static colliders, more than the {PhysicsLimits.MAX_STATIC_COLLIDERS} a map may hold.");
        }
        for (int i = 0; i < StaticColliders.Count; i++)
        {
            var piece = StaticColliders[i];
            string? error = piece is null ? "is missing" : piece.Validate();
            if (error != null)
            {
                errors.Add($"{this}: static collider {i} '{piece?.Name}': {error}.");
            }
        }
        for (int i = 0; i < Entities.Count; i++)
        {
            var entry = Entities[i];
            string? error = entry is null ? "is missing" : entry.Validate();
            if (error != null)
            {
                errors.Add($"{this}: map entity {i} '{entry?.Name}': {error}.");
            }
        }
        return errors;
    }

    /// <summary>Rejects an unsound map before any frame uses it, and builds its broadphase.</summary>
    /// <exception cref="InvalidOperationException">The map is not sound; the message lists every problem.</exception>
    public override void Loaded(IAssetResolver resolver)
    {
        base.Loaded(resolver);
        _scene = Build();
    }

    /// <summary>The placed static geometry with its broadphase (built on first use when the map never entered a database).</summary>
    internal StaticScene3D Scene => _scene ??= Build();

    private StaticScene3D Build()
    {
        var errors = Validate();
        if (errors.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, errors));
        }
        return StaticScene3D.Build(StaticColliders);
    }
}
