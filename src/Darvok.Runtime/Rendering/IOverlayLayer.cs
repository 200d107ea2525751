using Darvok.Runtime.Inputs;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// A 2D layer drawn over the 3D scene (the UI canvas). Layers get input before any behaviour updates,
/// topmost (highest <see cref="SortOrder"/>) first, and draw after the scene, lowest first.
/// </summary>
public interface IOverlayLayer
{
    int SortOrder { get; }

    /// <summary>Reads this frame's input; may claim the pointer or keyboard so that gameplay leaves them alone.</summary>
    void HandleInput(Input input);

    void Draw(ICanvasRenderer canvas);
}
