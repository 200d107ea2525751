using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Controls;

/// <summary>Small operations on UI objects used everywhere; each does nothing when its target is missing.</summary>
public static class UIExtensions
{
    /// <summary>Sets the object's own active flag, only when it differs.</summary>
    public static void SetActive(this Behaviour? behaviour, bool value)
    {
        if (behaviour is not null && behaviour.Object.ActiveSelf != value)
        {
            behaviour.Object.SetActive(value);
        }
    }

    /// <summary>Alpha 1 or 0, interaction and raycasts on or off.</summary>
    public static void SetVisibility(this CanvasGroup? group, bool value)
    {
        if (group is null)
        {
            return;
        }
        group.Alpha = value ? 1 : 0;
        group.Interactable = value;
        group.BlocksRaycasts = value;
    }

    public static void SetTextSafe(this Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    public static string? GetTextSafe(this Label? label) => label?.Text;
}
