/*
 * Names the screen shapes; HeadlessDisplay reports a square as landscape.
 */
namespace Darvok.Runtime.Device;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}
