using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Bots;

/// <summary>
/// What a bot can see in a frame: its own robot and the opponents in view. Reads the frame
/// only; the line cast looks at the map's static geometry, which is what hides a robot.
/// </summary>
internal sealed class BotSight
{
    private readonly PhysicsHitBuffer3D _hits = new(16);
    private (Fixed64 Distance, EntityHandle Entity, FixedVector3 Position)[] _candidates = new (Fixed64, EntityHandle, FixedVector3)[PlayerSlot.MAX_PLAYERS];

    /// <summary>The robot of <paramref name="slot"/>, or <see cref="EntityHandle.None"/>.</summary>
    public static EntityHandle FindOwnRobot(Frame frame, PlayerSlot slot)
    {
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            if (item.Component.PlayerRef == slot)
            {
                return item.Entity;
            }
        }
        return EntityHandle.None;
    }

    /// <summary>
    /// The nearest living, visible opponent within <paramref name="range"/> with nothing static in
    /// between; the first in storage order among equally near ones. Candidates are tried nearest
    /// first, so usually one line cast decides.
    /// </summary>
    public EntityHandle NearestVisibleOpponent(Frame frame, EntityHandle self, FixedVector3 eye, Fixed64 range, out FixedVector3 position)
    {
        int count = 0;
        var limit = range * range;
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            var other = item.Entity;
            if (other == self || !frame.TryGet<Transform3D>(other, out var transform))
            {
                continue;
            }
            if (frame.TryGet<Status>(other, out var status) && (status.IsDead || status.IsInvisible || status.IsInvisibleByPill))
            {
                continue;
            }
            var delta = transform.Position - eye;
            var distance = delta.X * delta.X + delta.Z * delta.Z;
            if (distance > limit)
            {
                continue;
            }
            if (count == _candidates.Length)
            {
                Array.Resize(ref _candidates, count * 2);
            }
            // Insertion keeps storage order among equal distances.
            int at = count++;
            while (at > 0 && _candidates[at - 1].Distance > distance)
            {
                _candidates[at] = _candidates[at - 1];
                at--;
            }
            _candidates[at] = (distance, other, transform.Position);
        }
        for (int i = 0; i < count; i++)
        {
            var candidate = _candidates[i];
            if (HasLineOfSight(frame, eye, candidate.Position))
            {
                position = candidate.Position;
                return candidate.Entity;
            }
        }
        position = default;
        return EntityHandle.None;
    }

    private bool HasLineOfSight(Frame frame, FixedVector3 from, FixedVector3 to)
    {
        int count = frame.LineCast3D(from, to, -1, PhysicsQueryKinds.All, _hits);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].IsStatic)
            {
                return false;
            }
        }
        return true;
    }
}
