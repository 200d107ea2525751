using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Player;

/// <summary>Shows the model of the robot's current weapon family at its hand and a short muzzle flash on every shot.</summary>
public sealed class WeaponController : CoreBehaviour
{
    /// <summary>Frames a muzzle flash stays on.</summary>
    public const int FLASH_FRAMES = 3;

    private int _flashFrames;
    private WeaponFamily? _family;

    public MeshRenderer? Weapon { get; set; }

    public SceneObject? MuzzleFlash { get; set; }

    public WeaponFamily Family => _family ?? WeaponFamily.Gun;

    public void SetFamily(WeaponFamily family)
    {
        if (_family == family)
        {
            return;
        }
        _family = family;
        if (Weapon is not null)
        {
            Weapon.Mesh = WeaponArt.Model(family);
        }
        if (MuzzleFlash?.GetComponent<MeshRenderer>() is { } flash)
        {
            flash.Material.Color = ArtPalette.Shot(family);
        }
    }

    /// <summary>The charge of a weapon that charges before it fires (0 none, 1 full): the muzzle glows and grows with it.</summary>
    public float Charge { get; private set; }

    public void SetCharge(float charge)
    {
        charge = Math.Clamp(charge, 0, 1);
        if (charge == Charge)
        {
            return;
        }
        Charge = charge;
        if (_flashFrames > 0 || MuzzleFlash is null)
        {
            return;
        }
        MuzzleFlash.SetActive(charge > 0);
        MuzzleFlash.Transform.LocalScale = new System.Numerics.Vector3(0.2f + 0.6f * charge);
    }

    public void Flash()
    {
        if (MuzzleFlash is not null)
        {
            MuzzleFlash.Transform.LocalScale = new System.Numerics.Vector3(0.5f);
        }
        _flashFrames = FLASH_FRAMES;
        MuzzleFlash?.SetActive(true);
    }

    public void Reset()
    {
        _flashFrames = 0;
        Charge = 0;
        MuzzleFlash?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_flashFrames > 0 && --_flashFrames == 0)
        {
            MuzzleFlash?.SetActive(Charge > 0);
        }
    }
}
