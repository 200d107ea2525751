namespace Darvok.Runtime.UI.Text;

/// <summary>How a block of text is fitted into a rectangle.</summary>
public readonly record struct TextSettings(
    float Width,
    float Height,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing);
