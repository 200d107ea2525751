namespace Darvok.Runtime.UI.Layout;

/// <summary>Children one below the other from the top.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
