using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// A choice among text options. A click opens the list over everything else on its canvas (below the
/// control, or above it when there is no room); choosing an entry sets <see cref="Value"/> and closes the
/// list, and a click anywhere outside the list closes it without a change. Opened by keys or pad
/// (submit), the chosen entry is selected so that the arrows or D-pad walk the list; cancel closes it and
/// hands the selection back to the control.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sits on the open list: cancel sent to an entry reaches the list, not the control.</summary>
    private sealed class ListCancel : Behaviour, ICancelHandler
    {
        public Dropdown? Owner { get; set; }

        public void OnCancel(BaseEventData eventData) => Owner?.Cancel(eventData);
    }

    private int _value;
    private SceneObject? _blocker;
    private SceneObject? _list;

    public List<DropdownOption> Options { get; private set; } = [];

    public UIEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Shows the chosen option's image.</summary>
    public Image? CaptionImage { get; set; }

    public DropdownStyle Style { get; set; } = new();

    public bool IsExpanded => _list is not null;

    /// <summary>The opened list's items while it is open (for tests and custom looks).</summary>
    public IReadOnlyList<Button> Items { get; private set; } = [];

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var option in options)
        {
            Options.Add(new DropdownOption(option));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into the caption (after the options were changed directly).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Text = option?.Text ?? "";
        }
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Toggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Toggle();
        if (IsExpanded && Items.Count > 0)
        {
            Items[Math.Clamp(_value, 0, Items.Count - 1)].Select();
        }
    }

    public virtual void OnCancel(BaseEventData eventData) => Cancel(eventData);

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        var canvas = RectTransform.Canvas;
        if (canvas is null)
        {
            return;
        }
        canvas.EnsureLayout();
        var root = canvas.RectTransform;
        var blocker = root.CreateChild("Dropdown Blocker");
        blocker.Stretch();
        blocker.Object.AddComponent<Image>().Color = Color.Clear;
        var close = blocker.Object.AddComponent<Button>();
        close.Transition = SelectionTransition.None;
        close.Navigable = false;
        close.OnClick.AddListener(Hide);
        _blocker = blocker.Object;

        var style = Style;
        var scale = canvas.ScaleFactor;
        var screen = RectTransform.ScreenRect;
        var width = screen.Width / scale;
        var visible = Math.Clamp(Options.Count, 1, Math.Max(1, style.MaxVisibleItems));
        var height = visible * style.ItemHeight;
        var below = canvas.ScreenToCanvas(new Vector2(screen.X, screen.YMax));
        var above = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var opensUp = below.Y - height < 0 && above.Y + height <= canvas.Size.Y;

        var list = root.CreateChild("Dropdown List");
        list.Place(Vector2.Zero, opensUp ? above : below, new Vector2(width, height), opensUp ? Vector2.Zero : new Vector2(0, 1));
        list.Object.AddComponent<Image>().Color = style.ListColor;
        list.Object.AddComponent<RectMask>();
        list.Object.AddComponent<ListCancel>().Owner = this;
        var content = list.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Options.Count * style.ItemHeight);
        if (Options.Count > visible)
        {
            var scroll = list.Object.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Horizontal = false;
        }
        var items = new List<Button>(Options.Count);
        for (var i = 0; i < Options.Count; i++)
        {
            items.Add(CreateItem(content, i, style));
        }
        Items = items;
        _list = list.Object;
    }

    public void Hide()
    {
        if (_list is not null)
        {
            _list.SetActive(false);
            _list.Destroy();
            _list = null;
        }
        if (_blocker is not null)
        {
            _blocker.SetActive(false);
            _blocker.Destroy();
            _blocker = null;
        }
        Items = [];
    }

    protected override void OnDisable() => Hide();

    internal override void OnClonedFrom(Behaviour source)
    {
        base.OnClonedFrom(source);
        OnValueChanged = new UIEvent<int>();
        _list = null;
        _blocker = null;
        Items = [];
    }

    private Button CreateItem(RectTransform content, int index, DropdownStyle style)
    {
        var item = content.CreateChild("Item " + index);
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.AnchoredPosition = new Vector2(0, -index * style.ItemHeight);
        item.SizeDelta = new Vector2(0, style.ItemHeight);
        var background = item.Object.AddComponent<Image>();
        background.Color = index == _value ? style.SelectedItemColor : style.ItemColor;
        var button = item.Object.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(() =>
        {
            // Chosen by keys or pad: the selection goes back to the control, not to nothing.
            var keyed = EventSystem.IsFocusHighlightShown && EventSystem.CurrentSelected == item.Object;
            Hide();
            Value = index;
            if (keyed)
            {
                Select();
            }
        });
        var text = item.CreateChild("Text");
        text.Stretch();
        text.OffsetMin = new Vector2(style.TextPadding, 0);
        text.OffsetMax = new Vector2(-style.TextPadding, 0);
        var label = text.Object.AddComponent<Label>();
        label.Text = Options[index].Text;
        label.RichText = false;
        label.FontSize = style.FontSize;
        label.Color = style.TextColor;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        return button;
    }

    private void Cancel(BaseEventData eventData)
    {
        if (!IsExpanded)
        {
            return;
        }
        Hide();
        // An entry held the selection and is gone with the list; the control takes it back.
        Select();
        eventData.Use();
    }

    private void Toggle()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }
}
