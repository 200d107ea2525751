using Darvok.Runtime.Inputs;
using Rl = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>Reads the pads the library sees into the frame's slots, in our axis conventions.</summary>
internal static class RaylibGamepads
{
    // The triggers are left out: the library derives its trigger buttons from the trigger axes, and a
    // button held would pin our analogue trigger at 1. We derive the trigger buttons from the axes too.
    private static readonly (GamepadButton Ours, RlButton Theirs)[] _buttons =
    [
        (GamepadButton.A, RlButton.RightFaceDown),
        (GamepadButton.B, RlButton.RightFaceRight),
        (GamepadButton.X, RlButton.RightFaceLeft),
        (GamepadButton.Y, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    // Some drivers report a trigger at the middle of its range until it is first pulled; until a trigger
    // has moved it reads as at rest, or an untouched trigger would fire.
    private static readonly float[,] _firstTrigger = new float[Gamepads.CAPACITY, 2];
    private static readonly bool[,] _triggerMoved = new bool[Gamepads.CAPACITY, 2];

    public static void Poll(InputFrame frame)
    {
        for (var index = 0; index < Gamepads.CAPACITY; index++)
        {
            var slot = frame.Gamepads[index];
            if (!Rl.IsGamepadAvailable(index))
            {
                if (slot.Connected)
                {
                    slot.Clear();
                }
                continue;
            }
            if (!slot.Connected)
            {
                slot.Connected = true;
                // Asked once per plug: the name does not change while the pad stays in.
                slot.Name = Rl.GetGamepadName_(index) ?? "";
                _triggerMoved[index, 0] = _triggerMoved[index, 1] = false;
                _firstTrigger[index, 0] = Rl.GetGamepadAxisMovement(index, RlAxis.LeftTrigger);
                _firstTrigger[index, 1] = Rl.GetGamepadAxisMovement(index, RlAxis.RightTrigger);
            }
            foreach (var (ours, theirs) in _buttons)
            {
                slot.Buttons[(int)ours] = Rl.IsGamepadButtonDown(index, theirs);
            }
            slot.Axes[(int)GamepadAxis.LeftX] = Rl.GetGamepadAxisMovement(index, RlAxis.LeftX);
            // The library's sticks point y down, like the screen; ours point up, like the named axes.
            slot.Axes[(int)GamepadAxis.LeftY] = -Rl.GetGamepadAxisMovement(index, RlAxis.LeftY);
            slot.Axes[(int)GamepadAxis.RightX] = Rl.GetGamepadAxisMovement(index, RlAxis.RightX);
            slot.Axes[(int)GamepadAxis.RightY] = -Rl.GetGamepadAxisMovement(index, RlAxis.RightY);
            slot.Axes[(int)GamepadAxis.LeftTrigger] = Trigger(index, 0, RlAxis.LeftTrigger);
            slot.Axes[(int)GamepadAxis.RightTrigger] = Trigger(index, 1, RlAxis.RightTrigger);
        }
    }

    /// <summary>The library's trigger runs from -1 at rest to 1 pulled; ours from 0 to 1.</summary>
    private static float Trigger(int index, int side, RlAxis axis)
    {
        var raw = Rl.GetGamepadAxisMovement(index, axis);
        if (!_triggerMoved[index, side])
        {
            if (raw == _firstTrigger[index, side])
            {
                return 0f;
            }
            _triggerMoved[index, side] = true;
        }
        return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
    }
}
