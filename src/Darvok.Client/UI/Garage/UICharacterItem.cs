/*
 * Each item holds its place in the strip and hands it to the owner's callback when its button is
 * clicked. SetFocus changes only the state and the marker, so the owner can call it from inside
 * that callback without starting another selection.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Garage;

/// <summary>One owned character in the garage's strip: its name and rarity, marked while it is the chosen one.</summary>
public sealed class UICharacterItem : UIBehaviour
{
    private Action<int>? _selectEvent;

    public UIButton? Button { get; set; }

    /// <summary>The marker shown while focused.</summary>
    public Image? Selected { get; set; }

    public Label? NameText { get; set; }

    public Label? Rarity { get; set; }

    public int Index { get; private set; }

    public bool IsFocused { get; private set; }

    public void SetCallback(Action<int> selectEvent, int index)
    {
        _selectEvent = selectEvent;
        Index = index;
        // Removed before being added, so a repeated call leaves one listener and a click selects
        // once.
        Button?.OnClick.RemoveListener(OnClick);
        Button?.OnClick.AddListener(OnClick);
    }

    public void SetFocus(bool focus)
    {
        IsFocused = focus;
        if (Selected is { } marker)
        {
            marker.Object.SetActive(focus);
        }
    }

    public void SetSelected(bool select)
    {
        SetFocus(select);
        _selectEvent?.Invoke(Index);
    }

    /// <summary>
    /// A rarity of 3 gives "***", 9 gives six stars, and 0 or less gives "common".
    /// </summary>
    public void SetRarity(int rarity) => Rarity.SetTextSafe(rarity > 0 ? new string('*', Math.Min(rarity, 6)) : "common");

    private void OnClick() => SetSelected(true);
}
