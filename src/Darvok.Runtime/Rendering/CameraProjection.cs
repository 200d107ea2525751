/*
 * Selects whether Camera builds its projection from FieldOfView or from OrthographicSize.
 */
namespace Darvok.Runtime.Rendering;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}
