using Darvok.Runtime.Scenes;

namespace Darvok.Client.UI.Controls;

/// <summary>The plain list: items whose content is any component.</summary>
public sealed class UIList : UIListBase<UIListItem, Behaviour>
{
}

/// <summary>An item of <see cref="UIList"/>.</summary>
public sealed class UIListItem : UIListItemBase<Behaviour>
{
}
