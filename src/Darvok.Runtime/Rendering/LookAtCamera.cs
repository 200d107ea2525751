using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>Turns its object toward a target from where it stands, eased by <see cref="Damping"/>.</summary>
public sealed class LookAtCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>How fast the rig turns (per second); 0 turns at once.</summary>
    public float Damping { get; set; } = 5f;

    protected override void LateUpdate()
    {
        if (Target is null || !Target.Object.IsAlive)
        {
            return;
        }
        var goal = MathUtil.LookRotation(Target.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Damping <= 0
            ? goal
            : Quaternion.Slerp(Transform.Rotation, goal, 1 - MathF.Exp(-Damping * Time.DeltaTime));
    }
}
