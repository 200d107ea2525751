using Darvok.Runtime.Inputs;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.UI.Controls;

/// <summary>A control that raises <see cref="OnClick"/> when clicked (or submitted from the keyboard) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    internal override void OnClonedFrom(Scenes.Behaviour source)
    {
        base.OnClonedFrom(source);
        // Listeners belong to the object they were added to; a copy starts with none.
        OnClick = new UIEvent();
    }

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
