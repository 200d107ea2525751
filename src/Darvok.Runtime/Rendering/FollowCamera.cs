using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>Keeps its object at <see cref="Offset"/> from a target, eased by <see cref="Damping"/>, optionally facing it.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; } = new(0, 10, -8);

    /// <summary>How fast the rig closes the gap (per second); 0 snaps at once.</summary>
    public float Damping { get; set; } = 5f;

    public bool LookAtTarget { get; set; } = true;

    /// <summary>Moves straight to the goal, for cuts and respawns.</summary>
    public void Snap()
    {
        if (Target is not null)
        {
            Transform.Position = Target.Position + Offset;
            Face();
        }
    }

    protected override void LateUpdate()
    {
        if (Target is null || !Target.Object.IsAlive)
        {
            return;
        }
        var goal = Target.Position + Offset;
        Transform.Position = Damping <= 0 ? goal : MathUtil.Damp(Transform.Position, goal, Damping, Time.DeltaTime);
        Face();
    }

    private void Face()
    {
        if (LookAtTarget && Target is not null)
        {
            Transform.LookAt(Target.Position);
        }
    }
}
