using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI.Controls;

/// <summary>One entry of a drop-down list.</summary>
public sealed class DropdownOption(string text, Sprite? image = null)
{
    public string Text { get; set; } = text;

    public Sprite? Image { get; set; } = image;
}
