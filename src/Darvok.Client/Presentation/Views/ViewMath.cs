using System.Numerics;
using Darvok.Deterministic.Math;

namespace Darvok.Client.Presentation.Views;

/// <summary>Simulation values as the renderer's floats: presentation reads the fixed-point state, it never writes it.</summary>
public static class ViewMath
{
    public static Vector3 ToVector(FixedVector3 v) => new(v.X.ToFloat(), v.Y.ToFloat(), v.Z.ToFloat());

    /// <summary>A float as fixed point, rounded to the nearest step; only for input the client sends, never for state.</summary>
    public static Fixed64 ToFixed(float value) => Fixed64.FromRaw((long)MathF.Round(value * Fixed64.ONE_RAW));

    public static Quaternion ToQuaternion(FixedQuaternion q) =>
        q == default ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(q.X.ToFloat(), q.Y.ToFloat(), q.Z.ToFloat(), q.W.ToFloat()));

    /// <summary>The turn about Y that faces along <paramref name="direction"/> on the ground; identity for no direction.</summary>
    public static Quaternion Facing(Vector3 direction)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
    }
}
