namespace Darvok.Runtime.UI.Layout;

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}
