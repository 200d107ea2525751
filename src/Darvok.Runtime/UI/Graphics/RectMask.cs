using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI.Graphics;

/// <summary>Clips everything below its element to the element's rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    internal override void OnEngineEnable() => RectTransform.MarkStructureDirty();

    internal override void OnEngineDisable() => _rect?.MarkStructureDirty();

    internal override void OnClonedFrom(Behaviour source) => _rect = null;
}
