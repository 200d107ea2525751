using System.Numerics;
using Darvok.Client.Presentation.Player;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Logging;
using Darvok.Runtime.UI.Events;
using Darvok.Client.Storage;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Hud;
using Darvok.Client.UI.ResultsSettings;
using Darvok.Simulation.Model;
using SimInput = Darvok.Simulation.Model.Input;

namespace Darvok.Client.Input;

/// <summary>
/// Turns the local player's keys and mouse into the per-tick input record: the "Horizontal" and "Vertical"
/// axes steer, the mouse aims by a ray onto the ground plane, the left button fires when the weapon is ready.
/// With the on-screen joysticks switched on, the left stick steers and releasing the right one fires. A gamepad
/// works beside them at any time: its left stick steers (through the same axes), its right stick aims, and the
/// right stick pushed past <see cref="FIRE_STICK_THRESHOLD"/> or the right trigger fires, as the fire mode says;
/// X, Y and A send the emotes while the emote panel offers them, and Start opens the in-match menu.
/// </summary>
public sealed class GameplayInput : GameInput
{
    /// <summary>The height of the plane the mouse aims on.</summary>
    public const float AIM_PLANE_HEIGHT = 1f;

    /// <summary>Added to the Z of the aim point, so the shot goes where the mouse shows on the tilted view.</summary>
    public const float AIM_Z_OFFSET = 0.5f;

    /// <summary>How far (0 to 1, past the dead zone) the right stick must be pushed to fire in the right-stick fire mode.</summary>
    public const float FIRE_STICK_THRESHOLD = 0.6f;

    private static readonly LogGroup _log = Log.For("GameplayInput");

    private readonly Deterministic.Serialization.BitStream _stream = InputRecord.CreateStream();
    private SimInput _input;
    private int _tick;
    private Vector2 _padAim;
    private bool _padAiming;

    public JoystickController? JoystickController { get; set; }

    /// <summary>A bot that plays the local robot instead of the keys and mouse (demos and window tests), or none.</summary>
    public Bots.BotBrain? Autopilot { get; set; }

    public AnimationController? AnimationController { get; private set; }

    /// <summary>The pending record (between polls), for tests.</summary>
    public SimInput Pending => _input;

    /// <summary>What fires on the pad, from the options (the right stick when there are none).</summary>
    public GamepadFireMode FireMode => Context?.RuntimeSettings?.GamepadFireMode ?? GamepadFireMode.RightStick;

    /// <summary>True while the match itself has the player's attention: no in-match menu, dialog or results over it.</summary>
    public bool IsPlaying =>
        Context?.UI is { } ui && ui.IsOpen<UIGameplayView>() && ui.Get<UIGameplayMenuView>() is not { IsMenuShown: true }
        && !ui.IsOpen<UIYesNoDialogView>() && !ui.IsOpen<UIRaceResultsView>();

    /// <summary>Whether <paramref name="pad"/> asks to fire in <paramref name="mode"/>.</summary>
    public static bool PadFires(Gamepad pad, GamepadFireMode mode) => mode switch
    {
        GamepadFireMode.Trigger => pad.GetButton(GamepadButton.RightTrigger),
        _ => pad.RightStick.LengthSquared() >= FIRE_STICK_THRESHOLD * FIRE_STICK_THRESHOLD,
    };

    /// <summary>Whether the local robot's current weapon has a shot and its fire-rate timer has run out, in the verified frame.</summary>
    public bool IsWeaponReady()
    {
        if (Context?.Gameplay?.VerifiedFrame is not { } frame || Context.Entities?.LocalPlayerRef is not { } robot || robot == EntityHandle.None)
        {
            return false;
        }
        if (!frame.TryGet<MyPlayer>(robot, out var player) || !player.HasStarted || !frame.TryGet<WeaponInventory>(robot, out var inventory))
        {
            return false;
        }
        var weapon = inventory.Weapons[inventory.CurrentWeaponIndex];
        return weapon.currentAmmo > 0 && weapon.FireRateTimer <= Fixed64.Zero;
    }

    /// <summary>Answers the runner's request for the local player's record of one input tick.</summary>
    public int PollInput(PlayerSlot slot, int tick, Span<byte> buffer)
    {
        var context = Context;
        if (context is null || slot.Index != context.LocalPlayer)
        {
            return 0;
        }
        if (Autopilot is not null && context.Gameplay?.VerifiedFrame is { } verified)
        {
            return InputRecord.Write(_stream, Autopilot.Think(verified, tick), buffer);
        }
        LookUpAnimation();
        var send = _input;
        _input = default;
        if (AnimationController is not null || context.Entities?.LocalPlayer is not null)
        {
            if (AimDirection() is { } aim)
            {
                send.AimDirection = aim;
            }
            if (AnimationController is not { Attacking: true })
            {
                _input.Direction = MoveDirection();
            }
        }
        return InputRecord.Write(_stream, send, buffer);
    }

    /// <summary>Presses attack in the pending record when the weapon is ready; a press that cannot fire is not kept.</summary>
    public void PressAttack()
    {
        if (IsWeaponReady())
        {
            _log.Debug("Input Attack True!!!!!");
            _tick++;
            _input.Attack.Update(_tick, true);
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (JoystickController is { } joysticks)
        {
            joysticks.Attack.SetOnEndDrag(OnAttackEndDrag);
        }
    }

    protected override void OnGameCleared() => _input = default;

    protected override void OnDeactivate()
    {
        // The menus after the match navigate with the pad again.
        EventSystem.For(Engine).NavigationEnabled = true;
        base.OnDeactivate();
    }

    protected override void OnDeinitialize()
    {
        EventSystem.For(Engine).NavigationEnabled = true;
        base.OnDeinitialize();
    }

    protected override void OnTick()
    {
        base.OnTick();
        var playing = IsPlaying;
        // While playing the sticks and face buttons are the robot's; the menu and the results take them back.
        EventSystem.For(Engine).NavigationEnabled = !playing;
        var pad = Input.Gamepads.Current is { IsConnected: true } current ? current : null;
        if (pad is not null && pad.GetButtonDown(GamepadButton.Start))
        {
            Context?.UI?.Get<UIGameplayMenuView>()?.ToggleMenu();
        }
        if (Input.LastUsedDevice != InputDevice.Gamepad || pad is null)
        {
            _padAim = Vector2.Zero;
        }
        if (Context?.Entities?.LocalPlayer is null)
        {
            return;
        }
        if (pad is not null && playing)
        {
            TickPad(pad);
        }
        if (JoystickController is { SticksEnabled: true } joysticks)
        {
            if (joysticks.Attack.IsDragging && IsWeaponReady())
            {
                AnimationController?.ShowAimMarker(new Vector3(joysticks.Attack.JoystickX, 0, joysticks.Attack.JoystickY));
            }
            return;
        }
        if (Input.GetMouseButtonDown(MouseButton.Left) && !Input.IsPointerClaimed)
        {
            LookUpAnimation();
            if (AnimationController is not { Attacking: true })
            {
                PressAttack();
            }
        }
    }

    private void TickPad(Gamepad pad)
    {
        if (Context?.UI?.Get<UIGameplayView>() is { IsEmojiPanelShown: true } hud)
        {
            if (pad.GetButtonDown(GamepadButton.X))
            {
                hud.EmojiHappy();
            }
            else if (pad.GetButtonDown(GamepadButton.Y))
            {
                hud.EmojiCry();
            }
            else if (pad.GetButtonDown(GamepadButton.A))
            {
                hud.EmojiTroll();
            }
        }
        var stick = pad.RightStick;
        if (stick != Vector2.Zero)
        {
            _padAim = stick;
        }
        LookUpAnimation();
        var aiming = stick != Vector2.Zero && IsWeaponReady();
        if (aiming)
        {
            AnimationController?.ShowAimMarker(new Vector3(stick.X, 0, stick.Y));
        }
        else if (_padAiming)
        {
            AnimationController?.HideAimMarker();
        }
        _padAiming = aiming;
        if (PadFires(pad, FireMode) && AnimationController is not { Attacking: true })
        {
            PressAttack();
        }
    }

    private void OnAttackEndDrag()
    {
        AnimationController?.HideAimMarker();
        _log.Debug("Input OnEndDrag!!!!!");
        PressAttack();
    }

    private void LookUpAnimation()
    {
        if (AnimationController is { IsValid: true } || Context?.Entities?.LocalPlayer is not { } view)
        {
            return;
        }
        AnimationController = view.GetComponentInChildren<AnimationController>();
    }

    private FixedVector2? AimDirection()
    {
        // The pad's aim: the right stick while pushed, then where it last pointed until the player turns to the keys or mouse.
        if (_padAim != Vector2.Zero)
        {
            return new FixedVector2(ViewMath.ToFixed(_padAim.X), ViewMath.ToFixed(_padAim.Y));
        }
        if (JoystickController is { SticksEnabled: true } joysticks)
        {
            if (!joysticks.Attack.IsDragging && joysticks.Attack.Axis.LengthSquared() < 1e-6f)
            {
                return null;
            }
            var a = joysticks.Attack.Axis;
            return new FixedVector2(ViewMath.ToFixed(a.X), ViewMath.ToFixed(a.Y));
        }
        var camera = Engine.Rendering.MainCamera;
        if (camera is null || Context?.Gameplay?.PredictedFrame is not { } frame || Context.Entities?.LocalPlayerRef is not { } robot)
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        if (!ray.IntersectsGround(AIM_PLANE_HEIGHT, out var hit) || !frame.TryGet<Transform3D>(robot, out var transform))
        {
            return null;
        }
        var x = ViewMath.ToFixed(hit.X) - transform.Position.X;
        var z = ViewMath.ToFixed(hit.Z + AIM_Z_OFFSET) - transform.Position.Z;
        if (x == Fixed64.Zero && z == Fixed64.Zero)
        {
            return null;
        }
        return new FixedVector2(x, z);
    }

    private FixedVector2 MoveDirection()
    {
        float x = Input.GetAxisRaw(Runtime.Inputs.Input.HORIZONTAL), y = Input.GetAxisRaw(Runtime.Inputs.Input.VERTICAL);
        if (JoystickController is { SticksEnabled: true, Move.IsDragging: true } joysticks)
        {
            x = joysticks.Move.JoystickX;
            y = joysticks.Move.JoystickY;
        }
        return new FixedVector2(ViewMath.ToFixed(x), ViewMath.ToFixed(y));
    }
}
