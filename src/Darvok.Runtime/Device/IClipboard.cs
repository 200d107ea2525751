/*
 * Lets callers read and replace clipboard text whichever platform supplies it.
 */
namespace Darvok.Runtime.Device;

public interface IClipboard
{
    string Text { get; set; }
}
