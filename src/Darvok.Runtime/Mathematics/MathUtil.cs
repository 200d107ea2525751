using System.Numerics;

namespace Darvok.Runtime.Mathematics;

/// <summary>Small helpers the numerics library lacks: Euler angles in degrees and damped motion.</summary>
public static class MathUtil
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    /// <summary>A rotation from Euler angles in degrees, applied Z, then X, then Y (yaw last).</summary>
    public static Quaternion FromEulerDegrees(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DEG_TO_RAD, degrees.X * DEG_TO_RAD, degrees.Z * DEG_TO_RAD);

    /// <summary>The Euler angles in degrees (each in [0, 360)) that <see cref="FromEulerDegrees"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of yaw (Y) * pitch (X) * roll (Z) as System.Numerics composes them.
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * RAD_TO_DEG), Wrap(yaw * RAD_TO_DEG), Wrap(roll * RAD_TO_DEG));
    }

    /// <summary>A rotation whose forward (+Z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitX, f) : Vector3.Cross(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Frame-rate independent exponential approach: after one second, the share <paramref name="sharpness"/> of the gap remains as e^-sharpness.</summary>
    public static float Damp(float current, float target, float sharpness, float deltaTime) =>
        target + (current - target) * MathF.Exp(-sharpness * deltaTime);

    public static Vector3 Damp(Vector3 current, Vector3 target, float sharpness, float deltaTime) =>
        target + (current - target) * MathF.Exp(-sharpness * deltaTime);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
