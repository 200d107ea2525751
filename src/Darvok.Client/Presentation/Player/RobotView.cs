using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Views;
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.Presentation.Player;

/// <summary>
/// A robot's view: dressed from its player's record and tinted by its slot when bound, then every frame it reads
/// the predicted frame (health, weapon, ammunition, death, invisibility, speed) into its bars, clips and model.
/// </summary>
public sealed class RobotView : EntityComponent
{
    /// <summary>How see-through the local player's own invisible robot is; others do not see it at all.</summary>
    public const float OWN_INVISIBLE_OPACITY = 0.35f;

    private int _maxHealth = 100;
    private int _stamina;
    private float _deadFor;

    /// <summary>Seconds a dead robot's collapsed model stays before it is hidden until the respawn.</summary>
    public const float DEATH_HIDE_SECONDS = 2f;

    public int Slot { get; private set; } = -1;

    public bool IsLocal { get; private set; }

    public bool IsDead { get; private set; }

    public required CharacterCustomize Customize { get; init; }

    public required AnimationController Animation { get; init; }

    public required WeaponController Weapon { get; init; }

    public required PlayerUI Bars { get; init; }

    public required PlayerFxController Fx { get; init; }

    public required PlayerBlink Blink { get; init; }

    public SceneObject? LocalRing { get; init; }

    public Runtime.Rendering.BlobShadow? Shadow { get; init; }

    /// <summary>The batch that draws this robot's shadow with all others; found in the scene when bound.</summary>
    public RobotShadowBatch? Shadows { get; set; }

    /// <summary>True while the robot shows and so casts its shadow.</summary>
    public bool CastsShadow { get; private set; }

    /// <summary>True while the robot stands within the camera's view (with a margin); off it, its model is not drawn.</summary>
    public bool OnScreen { get; private set; } = true;

    /// <summary>Pixels beyond the screen's edge within which a robot still counts as on screen.</summary>
    public const float SCREEN_MARGIN = 120f;

    public Audio.PlayerAudioController? Audio { get; init; }

    public Audio.FootstepAudioController? Footsteps { get; init; }

    protected override void OnContextSet(GameContext? context)
    {
        var frame = PredictedFrame;
        if (frame is null || !frame.TryGet<MyPlayer>(EntityRef, out var player))
        {
            return;
        }
        Slot = player.PlayerRef.Index;
        IsLocal = context is not null && Slot == context.LocalPlayer;
        var record = frame.GetPlayerData(player.PlayerRef);
        _maxHealth = record is { hp: > 0 } ? record.hp : 100;
        _stamina = record?.sta ?? 0;
        _deadFor = 0;
        Customize.Apply(record, Slot);
        Bars.Nickname = record?.Nickname ?? "Robot " + (Slot + 1);
        Bars.IsLocal = IsLocal;
        Bars.NameColor = ArtPalette.Slot(Slot);
        Fx.Tint = ArtPalette.Slot(Slot);
        LocalRing?.SetActive(IsLocal);
        Animation.Reset();
        Weapon.Reset();
        Engine.FindObjectOfType<PlayerUIOverlay>()?.Register(Bars);
        Shadows ??= Engine.FindObjectOfType<RobotShadowBatch>();
        Shadows?.Register(this);
    }

    protected override void OnContextCleared(GameContext context)
    {
        Engine.FindObjectOfType<PlayerUIOverlay>()?.Unregister(Bars);
        Shadows?.Unregister(this);
        CastsShadow = false;
        SetOnScreen(true);
        LocalRing?.SetActive(false);
        Slot = -1;
    }

    protected override void LateUpdate()
    {
        if (!IsValid || PredictedFrame is not { } frame || !frame.Exists(EntityRef))
        {
            return;
        }
        var position = CachedTransform.Position;
        var dt = Time.DeltaTime;
        ReadAnimation(frame, dt);
        SetOnScreen(IsWithinView(position));

        if (frame.TryGet<Status>(EntityRef, out var status))
        {
            IsDead = status.IsDead;
            _deadFor = IsDead ? _deadFor + dt : 0;
            Customize.Hidden = _deadFor > DEATH_HIDE_SECONDS;
            Bars.Health = Math.Clamp(status.CurrentHealth.ToFloat() / _maxHealth, 0, 1);
            Blink.Invincible = status.InvincibleTimer > Fixed64.Zero && !IsDead;
            var invisible = status.IsInvisible || status.IsInvisibleByPill;
            Blink.Opacity = !invisible ? 1 : IsLocal ? OWN_INVISIBLE_OPACITY : 0;
            Bars.Shown = !IsDead && (!invisible || IsLocal);
            // What hides the body hides its weapon and shadow too.
            var shown = !Customize.Hidden && Blink.Opacity > 0.01f;
            if (Weapon.Weapon is { } weaponRenderer && weaponRenderer.Enabled != shown)
            {
                weaponRenderer.Enabled = shown;
            }
            if (Shadow is { } shadow && shadow.Enabled != shown)
            {
                shadow.Enabled = shown;
            }
            CastsShadow = shown;
        }
        if (frame.TryGet<WeaponInventory>(EntityRef, out var inventory))
        {
            var index = inventory.CurrentWeaponIndex;
            var weapon = inventory.Weapons[index];
            Animation.Attacking = weapon.TriggerShoot && !IsDead;
            Weapon.SetFamily(WeaponFamilies.OfSlot(index));
            var data = frame.FindAsset<WeaponData>(weapon.WeaponData.Id);
            // A one-shot weapon is full with its shot; a magazine holds its size plus the robot's stamina.
            var full = data is null || data.MaxAmmo <= 1 ? 1 : data.MaxAmmo + _stamina;
            Bars.MaxAmmo = full;
            Bars.Ammo = Math.Clamp((float)weapon.currentAmmo / full, 0, 1);
            Bars.Recharging = weapon.IsRecharging;
            var chargeDuration = data?.chargeDuration.ToFloat() ?? 0;
            Weapon.SetCharge(chargeDuration > 0 && weapon.chargeTime > Fixed64.Zero ? weapon.chargeTime.ToFloat() / chargeDuration : 0);
            var rate = data?.FireRate.ToFloat() ?? 0;
            Bars.FireRate = rate <= 0 ? 1 : 1 - Math.Clamp(weapon.FireRateTimer.ToFloat() / rate, 0, 1);
        }
        if (Animation.StepThisFrame && !IsDead)
        {
            Footsteps?.Step(position);
        }
    }

    private bool IsWithinView(Vector3 position)
    {
        if (Engine.Rendering.MainCamera is not { } camera)
        {
            return true;
        }
        var screen = camera.WorldToScreenPoint(position);
        var size = camera.PixelSize;
        return screen.Z > 0 && screen.X > -SCREEN_MARGIN && screen.X < size.X + SCREEN_MARGIN && screen.Y > -SCREEN_MARGIN && screen.Y < size.Y + SCREEN_MARGIN;
    }

    // Nothing draws a robot the camera cannot see: its model (body and weapon) leaves the draw list until it is back.
    private void SetOnScreen(bool onScreen)
    {
        if (onScreen == OnScreen)
        {
            return;
        }
        OnScreen = onScreen;
        Animation.Model?.Object.SetActive(onScreen);
    }

    /// <summary>Hands the robot's animator to the model's clips and turns the model to its aim or its run.</summary>
    private void ReadAnimation(Frame frame, float dt)
    {
        if (frame.TryGet<CustomAnimator>(EntityRef, out var animator) && frame.FindAsset(animator.Graph) is { } graph)
        {
            Animation.ReadAnimator(graph, animator);
        }
        var aim = Vector3.Zero;
        if (frame.TryGet<MyPlayer>(EntityRef, out var player))
        {
            var desired = player.InputDesires.AimDirection;
            aim = new Vector3(desired.X.ToFloat(), 0, desired.Y.ToFloat());
        }
        var velocity = frame.TryGet<PhysicsBody3D>(EntityRef, out var body) ? ViewMath.ToVector(body.Velocity) : Vector3.Zero;
        // The model turns under the view, which carries the entity's own rotation.
        var toLocal = Quaternion.Inverse(CachedTransform.Rotation);
        Animation.Face(Vector3.Transform(aim, toLocal), Vector3.Transform(velocity, toLocal), dt);
    }
}
