using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Physics;

/// <summary>One enabled entity collider as the step sees it: where its components are and its placed shape.</summary>
internal struct ColliderProxy3D
{
    public EntityHandle Entity;
    public int TransformSlot;

    /// <summary>The body's slot, or −1 for a collider without a body.</summary>
    public int BodySlot;

    public PhysicsQueryKinds Kind;
    public WorldShape3D Shape;

    public readonly bool IsDynamic => Kind == PhysicsQueryKinds.Dynamic;
}
