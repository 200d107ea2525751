namespace Darvok.Deterministic.Physics;

/// <summary>Receives the static colliders a broadphase query finds (each once); a struct, so the call is inlined.</summary>
internal interface IStaticVisitor3D
{
    void Visit(int staticIndex);
}
