using Darvok.Client.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Player;

/// <summary>Blinks the robot's model: a white flash when hit, a steady flicker while invincible after a respawn, and the see-through look of invisibility.</summary>
public sealed class PlayerBlink : CoreBehaviour
{
    public const float HIT_SECONDS = 0.12f;

    private float _hit;

    public MeshRenderer? Renderer { get; set; }

    /// <summary>The dressing, whose hidden flag (long dead) also hides the model.</summary>
    public CharacterCustomize? Customize { get; set; }

    public bool Invincible { get; set; }

    /// <summary>0 hidden, 1 solid: how the invisible robot shows (its owner sees it faintly, others not at all).</summary>
    public float Opacity { get; set; } = 1;

    public void Hit() => _hit = HIT_SECONDS;

    protected override void LateUpdate()
    {
        if (Renderer is null)
        {
            return;
        }
        _hit = MathF.Max(0, _hit - Time.DeltaTime);
        var flicker = Invincible && ((int)(Time.Time * 12) & 1) == 0 ? 0.55f : 1f;
        var glow = _hit > 0 ? 1.8f : 1f;
        var material = Renderer.Material;
        material.Color = new Color(glow * flicker, glow * flicker, glow * flicker, Opacity);
        var blend = Opacity < 0.99f ? BlendMode.Alpha : BlendMode.Opaque;
        if (material.Blend != blend)
        {
            material.Blend = blend;
            material.RenderQueue = blend == BlendMode.Opaque ? 2000 : 3000;
        }
        Renderer.Enabled = Opacity > 0.01f && !(Customize?.Hidden ?? false);
    }
}
