/*
 * Copies the keyboard, mouse, text, touch and gamepad state of the current frame into an
 * InputFrame. Key and button entries are overwritten on each poll, while text and touches are
 * appended to what the frame already holds. Touch phases need memory between calls, which the
 * static dictionaries keep, so Poll should run once per frame: a second run would see the same
 * fingers again and report Stationary instead of Began.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Darvok.Runtime.Platform.Raylib;

internal static class RaylibInput
{
    private static readonly int[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();
    private static readonly Dictionary<int, Vector2> _lastTouches = [];
    private static readonly Dictionary<int, Vector2> _touches = [];

    public static void Poll(InputFrame frame)
    {
        // Our key codes are the library's, so they pass straight through.
        foreach (var code in _keys)
        {
            var key = (RlKey)code;
            frame.KeysDown[code] = Rl.IsKeyDown(key);
            frame.KeysPressed[code] = Rl.IsKeyPressed(key);
            frame.KeysReleased[code] = Rl.IsKeyReleased(key);
            frame.KeysRepeated[code] = Rl.IsKeyPressedRepeat(key);
        }
        for (var button = 0; button < 3; button++)
        {
            var b = (RlMouse)button;
            frame.MouseDown[button] = Rl.IsMouseButtonDown(b);
            frame.MousePressed[button] = Rl.IsMouseButtonPressed(b);
            frame.MouseReleased[button] = Rl.IsMouseButtonReleased(b);
        }
        frame.MousePosition = Rl.GetMousePosition();
        frame.MouseWheel = Rl.GetMouseWheelMoveV();
        // Each call takes one code point off the library's queue and 0 means it is empty, so the
        // loop collects several characters typed in one frame. A code point above U+FFFF is
        // appended as two chars.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            frame.Text.Append(char.ConvertFromUtf32(c));
        }
        PollTouches(frame);
        RaylibGamepads.Poll(frame);
    }

    /// <summary>Phases come from comparing this frame's fingers with the last frame's.</summary>
    private static void PollTouches(InputFrame frame)
    {
        _touches.Clear();
        var count = Rl.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            _touches[Rl.GetTouchPointId(i)] = Rl.GetTouchPosition(i);
        }
        foreach (var (id, position) in _touches)
        {
            var phase = !_lastTouches.TryGetValue(id, out var last) ? TouchPhase.Began : last == position ? TouchPhase.Stationary : TouchPhase.Moved;
            frame.Touches.Add(new Touch(id, position, phase));
        }
        // A finger known from the last poll but missing now has lifted. It has no current
        // position, so its last one is reported.
        foreach (var (id, position) in _lastTouches)
        {
            if (!_touches.ContainsKey(id))
            {
                frame.Touches.Add(new Touch(id, position, TouchPhase.Ended));
            }
        }
        // This stays true in the frame where the last finger lifts, so it must be worked out
        // before _lastTouches is cleared.
        frame.TouchSupported = count > 0 || _lastTouches.Count > 0;
        _lastTouches.Clear();
        foreach (var (id, position) in _touches)
        {
            _lastTouches[id] = position;
        }
    }
}
