/*
 * Animates one blast from its age, so an instance can be reused: Play places it, sets the age back
 * to zero, emits the particles and poses the ring. Update then advances the age and poses the ring
 * again each frame. MatchEffects takes instances from the cache and schedules their return.
 */
using System.Numerics;
using Darvok.Client.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Effects;

/// <summary>A blast: an expanding flash ring on the floor and a burst of particles; the cache takes it back when it has faded.</summary>
public sealed class Explosion : CoreBehaviour
{
    public const float SECONDS = 0.6f;

    private float _age;
    private float _radius = 2.5f;

    public MeshRenderer? Ring { get; set; }

    public ParticleSystem? Particles { get; set; }

    public void Play(Vector3 position, float radius, Color color)
    {
        CachedTransform.Position = position;
        _radius = radius;
        _age = 0;
        if (Ring is not null)
        {
            Ring.Material.Color = color;
        }
        if (Particles is not null)
        {
            Particles.StartColor = color;
            // Scales the burst with the blast: radius 2.5 gives 35 particles, radius 5 would give
            // 70 and is held at 60.
            Particles.Emit(Math.Clamp((int)(radius * 14), 10, 60));
        }
        // Poses at age zero at once, so a reused ring doesn't keep the size and transparency of
        // its last blast.
        Pose();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        var t = Math.Clamp(_age / SECONDS, 0, 1);
        if (Ring is null)
        {
            return;
        }
        // The square root makes the ring grow fast and then slow down: it starts at 30% of the
        // radius, is at 65% after a quarter of the time and ends at 100%.
        var size = _radius * (0.3f + 0.7f * MathF.Sqrt(t));
        Ring.Transform.LocalScale = new Vector3(size, 1, size);
        var c = Ring.Material.Color;
        Ring.Material.Color = c.WithAlpha(1 - t);
    }
}
