using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>One live particle; positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}
