using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// An entity's collision shape. Solid colliders block dynamic bodies and line casts; a trigger
/// collider blocks nothing and reports the solid colliders that enter and leave it. A collider
/// needs a <see cref="Transform3D"/> on the same entity to take part in the scene.
/// </summary>
public struct PhysicsCollider3D
{
    public Shape3D Shape;

    /// <summary>Physics layer index, 0 to 31 (names in <see cref="PhysicsSettings"/>).</summary>
    public int Layer;

    public Bool32 IsTrigger;

    // Stored inverted so that a default-built collider is enabled.
    public Bool32 Disabled;

    /// <summary>A disabled collider is not in the scene; disabling it ends its trigger overlaps.</summary>
    public bool Enabled
    {
        readonly get => !Disabled;
        set => Disabled = !value;
    }

    public static PhysicsCollider3D Create(Shape3D shape, int layer = 0, bool isTrigger = false)
    {
        if ((uint)layer >= PhysicsSettings.MAX_LAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A physics layer is 0 to {PhysicsSettings.MAX_LAYERS - 1}.");
        }
        return new PhysicsCollider3D { Shape = shape, Layer = layer, IsTrigger = isTrigger };
    }

    public static void Serialize(ref PhysicsCollider3D collider, FrameSerializer serializer)
    {
        Shape3D.Serialize(ref collider.Shape, serializer);
        serializer.Serialize(ref collider.Layer);
        serializer.Serialize(ref collider.IsTrigger);
        serializer.Serialize(ref collider.Disabled);
    }
}
