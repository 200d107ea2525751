/*
 * Passes clipboard text through raylib; without a ready window, reads give an empty string and
 * writes are dropped.
 */
using Darvok.Runtime.Device;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Rl.IsWindowReady() ? Rl.GetClipboardText_() ?? "" : "";
        set
        {
            if (Rl.IsWindowReady())
            {
                Rl.SetClipboardText(value ?? "");
            }
        }
    }
}
