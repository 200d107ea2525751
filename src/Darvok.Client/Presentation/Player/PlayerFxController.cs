using Darvok.Client.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Player;

/// <summary>The robot's particle effects: sparks when hit, a burst when it dies, a rising ring of light when it respawns, particles of each emote's own colour and motion.</summary>
public sealed class PlayerFxController : CoreBehaviour
{
    public ParticleSystem? Particles { get; set; }

    public Color Tint { get; set; } = Color.White;

    public void Hit() => Burst(8, new Color(1f, 0.85f, 0.4f), 3f, 0.25f);

    public void Death() => Burst(40, Tint, 6f, 0.7f);

    public void Respawn() => Burst(30, new Color(0.6f, 0.95f, 1f), 2.5f, 0.9f);

    /// <summary>The emote's own particles: golden sparks for happy, a slow blue drizzle for cry, a green swirl for troll.</summary>
    public void Emote(int index)
    {
        switch ((EmotePose)index)
        {
            case EmotePose.Cry:
                Burst(16, new Color(0.35f, 0.6f, 1f), 1.2f, 0.9f);
                break;
            case EmotePose.Troll:
                Burst(20, new Color(0.45f, 0.95f, 0.3f), 3.5f, 0.5f);
                break;
            default:
                Burst(14, Content.Art.ArtPalette.Accent, 2.5f, 0.6f);
                break;
        }
    }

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
