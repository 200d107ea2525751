using System.Numerics;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;

namespace Darvok.Client.UI.Controls;

/// <summary>A button that plays a sound on every click, through the widget it belongs to.</summary>
public class UIButton : Button
{
    private UIWidget? _parent;

    public bool PlayClickSound { get; set; } = true;

    /// <summary>Played instead of the root's click when it has clips.</summary>
    public AudioSetup CustomClickSound { get; set; } = new();

    /// <summary>Scale of the button while the pointer is over it (1: no change).</summary>
    public float HoverScale { get; set; } = 1f;

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (HoverScale != 1f && IsInteractable())
        {
            RectTransform.LocalScale = new Vector2(HoverScale, HoverScale);
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        RectTransform.LocalScale = Vector2.One;
    }

    protected override void Awake() => OnClick.AddListener(OnClickSound);

    protected override void OnDisable() => RectTransform.LocalScale = Vector2.One;

    protected override void OnDestroy() => OnClick.RemoveListener(OnClickSound);

    private void OnClickSound()
    {
        if (!PlayClickSound)
        {
            return;
        }
        _parent ??= ControlSound.FindParent(this, includeInactive: true);
        ControlSound.Play(_parent, CustomClickSound);
    }
}
