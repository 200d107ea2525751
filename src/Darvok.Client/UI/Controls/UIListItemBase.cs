using Darvok.Client.UI.Framework;
using Darvok.Runtime.Animation;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Client.UI.Controls;

/// <summary>One item of a <see cref="UIListBase{TItem, TContent}"/>: shows one data entry in its content and reports clicks with its index.</summary>
public abstract class UIListItemBase<TContent> : UIBehaviour where TContent : class
{
    private bool _isSelected;
    private Animator? _animator;

    /// <summary>The item's index in the list.</summary>
    public int ID { get; set; }

    public event Action<int>? Clicked;

    /// <summary>An item without a button cannot be selected.</summary>
    public Button? Button { get; set; }

    public TContent? Content { get; set; }

    public string SelectedAnimatorParameter { get; set; } = "IsSelected";

    public CanvasGroup? SelectedGroup { get; set; }

    public CanvasGroup? DeselectedGroup { get; set; }

    public bool IsSelectable => Button is not null;

    public bool IsSelected
    {
        get => _isSelected;
        set => SetIsSelected(value, false);
    }

    public bool IsInteractable
    {
        get => Button is { Interactable: true };
        set
        {
            if (Button is not null)
            {
                Button.Interactable = value;
            }
        }
    }

    public void SetIsSelected(bool value, bool force)
    {
        if (value == _isSelected && !force)
        {
            return;
        }
        _isSelected = value;
        SelectedGroup.SetVisibility(value);
        DeselectedGroup.SetVisibility(!value);
        if (_animator is not null && !string.IsNullOrEmpty(SelectedAnimatorParameter))
        {
            _animator.SetBool(SelectedAnimatorParameter, value);
        }
    }

    public void OnClick() => Clicked?.Invoke(ID);

    /// <summary>A copy made from a template starts with no listeners of its own.</summary>
    internal void ClearClicked() => Clicked = null;

    protected override void Awake()
    {
        SetIsSelected(false, true);
        Button?.OnClick.AddListener(OnClick);
        if (Button is { Transition: SelectionTransition.Animation })
        {
            _animator = Button.Animator;
        }
    }

    protected override void OnDestroy()
    {
        Clicked = null;
        Button?.OnClick.RemoveListener(OnClick);
    }
}
