using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI.Graphics;

/// <summary>
/// Something a canvas draws in its element's rectangle. A graphic with <see cref="RaycastTarget"/> is what
/// the pointer hits; the topmost one under the pointer receives the pointer's events (or its nearest
/// parent that handles them).
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shader the graphic is drawn through, when it draws a texture.</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>Colour a control's state multiplies in (highlighted, pressed, disabled); white when none.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>Draws at the given group alpha; <paramref name="scale"/> is screen pixels per canvas unit.</summary>
    internal void DrawGraphic(ICanvasRenderer renderer, float alpha, float scale)
    {
        var color = Color * TintColor;
        OnDraw(renderer, RectTransform.ComputedScreenRect, color with { A = color.A * alpha }, scale);
    }

    /// <summary>
    /// Draws the graphic into <paramref name="screenRect"/> (pixels from the top left); <paramref name="scale"/>
    /// is screen pixels per unit of the element (canvas scale times the element's own and its parents' scale).
    /// </summary>
    protected abstract void OnDraw(ICanvasRenderer renderer, Rect screenRect, Color color, float scale);

    /// <summary>Asks the canvas to lay out again (a size the graphic reports changed).</summary>
    protected void MarkLayoutDirty() => RectTransform.MarkLayoutDirty();

    internal override void OnEngineEnable()
    {
        _ = RectTransform;
        RectTransform.MarkStructureDirty();
    }

    internal override void OnEngineDisable() => _rect?.MarkStructureDirty();

    internal override void OnClonedFrom(Behaviour source) => _rect = null;
}
