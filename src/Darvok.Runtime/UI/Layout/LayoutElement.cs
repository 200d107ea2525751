using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI.Layout;

/// <summary>Overrides the sizes an element reports to layout groups (values below 0 leave them as they are), or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignoreLayout;

    /// <summary>The element is placed by hand even inside a layout group.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }

    public float MinWidth { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;

    /// <summary>Asks the canvas to lay out again after the sizes were changed.</summary>
    public void Dirty() => GetComponent<RectTransform>()?.MarkLayoutDirty();

    internal override void OnEngineEnable() => Dirty();

    internal override void OnEngineDisable() => Dirty();
}
