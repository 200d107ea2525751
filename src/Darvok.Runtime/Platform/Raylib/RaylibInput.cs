using System.Numerics;
using Darvok.Runtime.Inputs;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Darvok.Runtime.Platform.Raylib;

internal static class RaylibInput
{
    private static readonly int[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();

    public static void Poll(InputFrame frame)
    {
        // Our key codes are the library's, so they pass straight through.
        foreach (var code in _keys)
        {
            var key = (RlKey)code;
            frame.KeysDown[code] = Rl.IsKeyDown(key);
            frame.KeysPressed[code] = Rl.IsKeyPressed(key);
            frame.KeysReleased[code] = Rl.IsKeyReleased(key);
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
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            frame.Text.Append(char.ConvertFromUtf32(c));
        }
        var touches = Rl.GetTouchPointCount();
        frame.TouchSupported = touches > 0;
        for (var i = 0; i < touches; i++)
        {
            frame.Touches.Add(new Touch(Rl.GetTouchPointId(i), Rl.GetTouchPosition(i), TouchPhase.Moved));
        }
    }
}
