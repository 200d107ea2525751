using Darvok.Client.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Player;

/// <summary>The robot's particle effects: sparks when hit, a burst when it dies, a rising ring of light when it respawns, a puff for an emote.</summary>
public sealed class PlayerFxController : CoreBehaviour
{
    public ParticleSystem? Particles { get; set; }

    public Color Tint { get; set; } = Color.White;

    public void Hit() => Burst(8, new Color(1f, 0.85f, 0.4f), 3f, 0.25f);

    public void Death() => Burst(40, Tint, 6f, 0.7f);

    public void Respawn() => Burst(30, new Color(0.6f, 0.95f, 1f), 2.5f, 0.9f);

    public void Emote() => Burst(12, Content.Art.ArtPalette.Accent, 2f, 0.6f);

    private void Burst(int count, Color color, float speed, float lifetime)
    {
        if (Particles is not { } particles)
        {
            return;
        }
        particles.StartColor = color;
        particles.MinSpeed = speed * 0.5f;
        particles.MaxSpeed = speed;
        particles.MinLifetime = lifetime * 0.6f;
        particles.MaxLifetime = lifetime;
        particles.Emit(count);
    }
}
