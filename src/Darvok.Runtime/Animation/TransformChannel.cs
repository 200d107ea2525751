/*
 * Selects the local transform property that a curve drives.
 */
namespace Darvok.Runtime.Animation;

public enum TransformChannel
{
    Position,
    Rotation,
    Scale,
}
