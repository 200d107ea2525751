using System.Numerics;
using Darvok.Client.Core;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Player;

/// <summary>The procedural clips a robot model blends between.</summary>
public enum RobotClip
{
    Idle,
    Run,
    Attack,
    Death,
    Emote,
}

/// <summary>
/// The client companion of the robot's animation state: it blends procedural clips on the model (idle bob,
/// run cycle, attack recoil, death collapse, emote hop) from what the robot does, and shows the aiming marker.
/// </summary>
public sealed class AnimationController : CoreBehaviour
{
    public const float ATTACK_SECONDS = 0.25f;
    public const float EMOTE_SECONDS = 1.2f;
    private const float BLEND_RATE = 10f;

    private float _run;
    private float _attack;
    private float _emote;
    private float _death;
    private float _phase;

    /// <summary>The model's pivot the clips move.</summary>
    public Transform? Model { get; set; }

    /// <summary>The aiming marker shown while the aim stick is held.</summary>
    public SceneObject? AttackSign { get; set; }

    public bool IsValid => Model is not null;

    /// <summary>True while the attack clip plays: no new attack is pressed and the robot does not steer.</summary>
    public bool Attacking => _attack > 0;

    public bool Dead { get; set; }

    /// <summary>Ground speed in units per second, set by the robot view from the simulation.</summary>
    public float Speed { get; set; }

    public RobotClip Current => Dead ? RobotClip.Death : _attack > 0 ? RobotClip.Attack : _emote > 0 ? RobotClip.Emote : Speed > 0.5f ? RobotClip.Run : RobotClip.Idle;

    /// <summary>A stride happened this frame (the feet touched the ground), for the footstep sounds.</summary>
    public bool StepThisFrame { get; private set; }

    public void PlayAttack() => _attack = ATTACK_SECONDS;

    public void PlayEmote() => _emote = EMOTE_SECONDS;

    public void Reset()
    {
        _run = _attack = _emote = _death = _phase = 0;
        Dead = false;
        Speed = 0;
        HideAimMarker();
        Pose();
    }

    public void ShowAimMarker(Vector3 direction)
    {
        if (AttackSign is null)
        {
            return;
        }
        AttackSign.SetActive(true);
        AttackSign.Transform.Rotation = Views.ViewMath.Facing(direction);
    }

    public void HideAimMarker() => AttackSign?.SetActive(false);

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var blend = 1 - MathF.Exp(-BLEND_RATE * dt);
        _run += ((Speed > 0.5f ? 1f : 0f) - _run) * blend;
        _attack = MathF.Max(0, _attack - dt);
        _emote = MathF.Max(0, _emote - dt);
        _death += ((Dead ? 1f : 0f) - _death) * blend;
        var before = MathF.Sin(_phase);
        _phase += dt * (2f + 10f * _run);
        StepThisFrame = _run > 0.5f && MathF.Sign(before) != MathF.Sign(MathF.Sin(_phase));
        Pose();
    }

    private void Pose()
    {
        if (Model is null)
        {
            return;
        }
        var idleBob = MathF.Sin(_phase) * 0.04f * (1 - _run);
        var runBob = MathF.Abs(MathF.Sin(_phase)) * 0.12f * _run;
        var lean = 12f * _run;
        var recoil = _attack > 0 ? MathF.Sin(_attack / ATTACK_SECONDS * MathF.PI) : 0f;
        var hop = _emote > 0 ? MathF.Abs(MathF.Sin(_emote / EMOTE_SECONDS * MathF.PI * 3)) * 0.5f : 0f;
        var spin = _emote > 0 ? (1 - _emote / EMOTE_SECONDS) * 360f : 0f;
        var sway = MathF.Sin(_phase) * 6f * _run;
        Model.LocalPosition = new Vector3(0, idleBob + runBob + hop - _death * 0.35f, -recoil * 0.18f);
        Model.LocalRotation = Quaternion.CreateFromYawPitchRoll(
            spin * MathF.PI / 180f,
            (lean - recoil * 10f - _death * 80f) * MathF.PI / 180f,
            sway * MathF.PI / 180f);
        Model.LocalScale = new Vector3(1 + recoil * 0.06f, 1 - _death * 0.4f, 1);
    }
}
