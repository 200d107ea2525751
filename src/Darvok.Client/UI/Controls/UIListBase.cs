/*
 * Shows a number of data entries through a growing pool of items. Refresh takes the new count,
 * UpdateItems creates what is missing and raises UpdateContent for the items in range, and the
 * selection is then brought back into range. Clicks arrive in OnItemClicked and end in
 * SetSelection, which alone changes the selection and raises its event. An item's position in the
 * pool, its ID and its data index are the same number. UpdateContent is raised during Refresh, so
 * subscribe before calling it.
 */
using Darvok.Client.UI.Framework;

namespace Darvok.Client.UI.Controls;

/// <summary>
/// A list that shows one item per data entry by cloning a template item (the template is item 0), asks
/// <see cref="UpdateContent"/> to fill each, hides the items beyond the count instead of destroying them,
/// and keeps at most one selection.
/// </summary>
public abstract class UIListBase<TItem, TContent> : UIBehaviour
    where TItem : UIListItemBase<TContent>
    where TContent : class
{
    private readonly List<TItem> _items = new(32);
    private int _dataCount;
    private int _selection = -1;

    /// <summary>Asked to fill an item: the data index and the item's content.</summary>
    public event Action<int, TContent?>? UpdateContent;

    public event Action<int>? SelectionChanged;

    public bool AllowSelection { get; set; } = true;

    public bool AllowDeselection { get; set; } = true;

    /// <summary>The template placed in the scene; set before the list is attached.</summary>
    public TItem? ItemInstance { get; set; }

    public IReadOnlyList<TItem> Items => _items;

    public int Count => _dataCount;

    public int Selection
    {
        get => _selection;
        // Assigning here is silent: SelectionChanged is not raised.
        set => SetSelection(value, false, false);
    }

    public void Refresh(int dataCount, bool notifySelection)
    {
        _dataCount = Math.Max(0, dataCount);
        UpdateItems();
        var selection = _selection;
        var notify = false;
        if (selection >= _dataCount)
        {
            // With entry 4 selected and the count down to 3, the selection becomes -1, or 0 when
            // deselection is not allowed.
            selection = AllowDeselection || _dataCount == 0 ? -1 : 0;
            notify = notifySelection;
        }
        else if (selection < 0 && _dataCount > 0 && !AllowDeselection)
        {
            selection = 0;
            notify = notifySelection;
        }
        // Forced because the index may be unchanged while UpdateItems has just added items whose
        // selected state must be set.
        SetSelection(selection, notify, true);
    }

    public void Clear(bool destroyItems)
    {
        _dataCount = 0;
        if (destroyItems)
        {
            ItemInstance?.Object.SetActive(false);
            // Starts at 1 because item 0 is the template, which later refreshes need for cloning.
            for (var i = 1; i < _items.Count; i++)
            {
                _items[i].Object.Destroy();
            }
            _items.Clear();
        }
        else
        {
            UpdateItems();
        }
        if (_selection >= 0)
        {
            SetSelection(-1, true, false);
        }
    }

    public void SetSelection(int selection, bool notify, bool force)
    {
        // A negative selection passes the range test even in an empty list, which is how Clear can
        // deselect after zeroing the count.
        if (!AllowSelection || selection >= _dataCount || (selection == _selection && !force))
        {
            return;
        }
        _selection = selection < 0 ? -1 : selection;
        for (var i = 0; i < _dataCount && i < _items.Count; i++)
        {
            _items[i].SetIsSelected(_items[i].ID == _selection, false);
        }
        if (notify)
        {
            SelectionChanged?.Invoke(_selection);
        }
    }

    protected override void Awake()
    {
        // A Refresh that came before Awake has already put entry 0 in the template, so it must
        // stay visible.
        if (_dataCount == 0)
        {
            ItemInstance?.Object.SetActive(false);
        }
    }

    private void UpdateItems()
    {
        if (ItemInstance is not { } template)
        {
            return;
        }
        while (_items.Count < _dataCount)
        {
            var index = _items.Count;
            var item = index == 0 ? template : Clone(template);
            item.ID = index;
            if (template.IsSelectable)
            {
                item.Clicked += OnItemClicked;
            }
            _items.Add(item);
        }
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (i < _dataCount)
            {
                // Filled before activation, so a hidden item does not reappear with an earlier
                // entry's content.
                UpdateContent?.Invoke(i, item.Content);
                item.Object.SetActive(true);
            }
            else
            {
                item.Object.SetActive(false);
            }
        }
    }

    private TItem Clone(TItem template)
    {
        var copy = Engine.Instantiate(template.Object, template.Transform.Parent);
        var item = copy.GetComponent<TItem>()!;
        // UpdateItems adds the handler itself; a second one carried over would make one click
        // select the item and at once deselect it.
        item.ClearClicked();
        return item;
    }

    private void OnItemClicked(int id)
    {
        // Clicking the selected item toggles it off, or does nothing when deselection is not
        // allowed.
        if (id == _selection)
        {
            if (AllowDeselection)
            {
                SetSelection(-1, true, false);
            }
            return;
        }
        SetSelection(id, true, false);
    }
}
