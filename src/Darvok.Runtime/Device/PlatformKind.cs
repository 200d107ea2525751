/*
 * Lists the kinds of system that DeviceServices.Platform can report.
 */
namespace Darvok.Runtime.Device;

public enum PlatformKind
{
    Desktop,
    Android,
    IOS,
}
