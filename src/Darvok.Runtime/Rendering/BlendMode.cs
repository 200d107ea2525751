/*
 * Chooses how meshes and particles mix with what is already drawn.
 */
namespace Darvok.Runtime.Rendering;

public enum BlendMode
{
    Opaque,
    Alpha,
    Additive,
}
