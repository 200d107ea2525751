/*
 * Assembles the game's screens from scene objects: the builders create rects, add components to
 * them and style them from UITheme, so a change of look is made in one place and not in the
 * screens. Canvas makes the root that the other pieces hang from, View makes a full-size screen
 * below it, and the remaining builders fill that screen with controls. Composite controls are put
 * together with Text and Filled, and their control component is added after the graphic it tints.
 * Nothing is cached here, and attaching click or change listeners is left to the caller.
 */
using Darvok.Runtime.Rendering;
using System.Numerics;
using Darvok.Client.UI.Controls;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Framework;

/// <summary>The kinds of button the theme draws.</summary>
public enum UIButtonStyle
{
    /// <summary>The screen's main action, in the accent colour.</summary>
    Primary,

    /// <summary>Other actions: an outlined panel.</summary>
    Secondary,

    /// <summary>
    /// A filled button in UITheme.Danger that keeps the ordinary text colour; only the primary
    /// style swaps the caption to UITheme.AccentText.
    /// </summary>
    Danger,
}

/// <summary>Builds themed UI pieces in code, so every screen is made of the same panels, type and controls.</summary>
public static class UIFactory
{
    /// <summary>A screen-space canvas at <paramref name="sortOrder"/> with the event system running; returns its root.</summary>
    public static RectTransform Canvas(Scene scene, string name, int sortOrder = 0)
    {
        // The result is not needed: the call is made for its effect, so that controls placed on
        // this canvas can receive events.
        EventSystem.For(scene.Engine);
        var root = scene.CreateObject(name);
        // A root has no parent rect whose CreateChild would supply one, so the RectTransform is
        // added by hand, ahead of the Canvas.
        var rect = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return rect;
    }

    public static RectTransform Rect(RectTransform parent, string name) => parent.CreateChild(name);

    /// <summary>A full-screen image in the background colour.</summary>
    public static Image Backdrop(RectTransform parent, Color? color = null)
    {
        var rect = parent.CreateChild("Backdrop");
        rect.Stretch();
        var image = rect.Object.AddComponent<Image>();
        // Null stands for the theme colour. A default parameter must be a compile-time constant,
        // which UITheme.Background is not, hence the nullable argument.
        image.Color = color ?? UITheme.Background;
        return image;
    }

    /// <summary>A rounded panel with its lighter edge.</summary>
    public static Image Panel(RectTransform parent, string name)
    {
        var rect = parent.CreateChild(name);
        var image = rect.Object.AddComponent<Image>();
        // The panel and edge colours are painted into this sprite's pixels, so Color is left
        // alone; a tint would shift both.
        image.Sprite = UITheme.PanelSprite;
        // Slicing keeps the sprite's 10-pixel borders (corner radius 8 plus 2) from stretching
        // with the panel, so the corners keep their shape.
        image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A rounded image in <paramref name="color"/> (tracks, fills, handles, check marks).</summary>
    public static Image Filled(RectTransform rect, Color color, bool raycastTarget = true)
    {
        var image = rect.Object.AddComponent<Image>();
        // The sprite is white and shared through UITheme; the tint goes on this image, so
        // colouring one piece does not reach the others.
        image.Sprite = UITheme.Filled;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Label Text(RectTransform parent, string name, string text, float size = UITheme.BODY_SIZE, FontStyle style = FontStyle.Regular,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var rect = parent.CreateChild(name);
        var label = rect.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = alignment;
        label.Color = color ?? UITheme.Text;
        // Labels let the pointer through, so a caption lying over a button or field does not catch
        // the press meant for the control's own graphic.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A themed button with a centred caption; its label is the button object's child "Text".</summary>
    public static UIButton Button(RectTransform parent, string name, string caption, UIButtonStyle style = UIButtonStyle.Secondary)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(360, UITheme.BUTTON_HEIGHT);
        var image = rect.Object.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        var textColor = UITheme.Text;
        switch (style)
        {
            case UIButtonStyle.Primary:
                image.Sprite = UITheme.Filled;
                image.Color = UITheme.Accent;
                textColor = UITheme.AccentText;
                break;
            case UIButtonStyle.Danger:
                image.Sprite = UITheme.Filled;
                image.Color = UITheme.Danger;
                break;
            default:
                // Secondary, and any value without a case of its own, takes the ready-coloured
                // panel sprite and so gets no tint.
                image.Sprite = UITheme.PanelSprite;
                break;
        }
        var button = rect.Object.AddComponent<UIButton>();
        // The button shows its hover, pressed and disabled states on this image. ControlColors
        // holds tints and not full colours, so the same block serves each style chosen above.
        button.TargetGraphic = image;
        button.Colors = UITheme.ControlColors;
        button.HoverScale = UITheme.HOVER_SCALE;
        var label = Text(rect, "Text", caption, UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, textColor);
        label.RectTransform.Stretch();
        // The stretched label follows the button's size, and the offsets pull in its left and
        // right edges: 24 units on each side of a 360-wide button leave 312 for the caption.
        label.RectTransform.OffsetMin = new Vector2(UITheme.BUTTON_PADDING, 0);
        label.RectTransform.OffsetMax = new Vector2(-UITheme.BUTTON_PADDING, 0);
        return button;
    }

    /// <summary>A horizontal slider (track, accent fill, handle) with its value shown in a label to the right.</summary>
    public static UISlider Slider(RectTransform parent, string name, float min, float max, float value)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(480, 40);
        var track = rect.CreateChild("Track");
        track.Stretch();
        // Insets of 14 above and below turn the 40-unit height into a 12-unit bar, and 120 on the
        // right leaves 360 of the 480 width, the rest being kept for the value label. Changing the
        // slider's height changes the bar's thickness too.
        track.OffsetMin = new Vector2(0, 14);
        track.OffsetMax = new Vector2(-120, -14);
        Filled(track, UITheme.PanelRaised);
        var fillArea = rect.CreateChild("Fill Area");
        fillArea.Stretch();
        // These offsets must equal the track's, or the fill would not line up with the bar it
        // covers.
        fillArea.OffsetMin = new Vector2(0, 14);
        fillArea.OffsetMax = new Vector2(-120, -14);
        var fill = fillArea.CreateChild("Fill");
        // The fill ignores the pointer, so a press on the filled part reaches the track image
        // behind it.
        Filled(fill, UITheme.Accent, raycastTarget: false);
        var handleArea = rect.CreateChild("Handle Area");
        handleArea.Stretch();
        // Same right inset as the track but no vertical one, so the handle's area has the full 40
        // units of height and the handle can stand out from the 12-unit bar.
        handleArea.OffsetMax = new Vector2(-120, 0);
        var handle = handleArea.CreateChild("Handle");
        handle.SizeDelta = new Vector2(22, 0);
        var handleImage = Filled(handle, UITheme.Text);
        var valueText = Text(rect, "Value", "", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleRight);
        // Anchor and pivot both sit at the middle of the right edge, so the label ends flush with
        // the slider; being 110 wide in the 120 reserved, it leaves a gap of 10 after the track.
        valueText.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(110, 40), new Vector2(1, 0.5f));
        var slider = rect.Object.AddComponent<UISlider>();
        slider.TargetGraphic = handleImage;
        slider.Colors = UITheme.ControlColors;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.ValueText = valueText;
        // The range goes in before the value, so the value is set against the final limits and not
        // against the component's defaults.
        slider.MinValue = min;
        slider.MaxValue = max;
        // The starting value is set without a change event, and the label is then refreshed by an
        // explicit call so that it shows the number from the start.
        slider.SetValueWithoutNotify(value);
        slider.UpdateValueText();
        return slider;
    }

    /// <summary>A check box with its caption to the right.</summary>
    public static UIToggle Toggle(RectTransform parent, string name, string caption, bool isOn)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(48, 48);
        var box = rect.Object.AddComponent<Image>();
        box.Sprite = UITheme.PanelSprite;
        box.Type = ImageType.Sliced;
        var check = rect.CreateChild("Check");
        check.Stretch();
        // Taking 10 units off each side of the 48-unit box leaves a 28-unit check mark.
        check.OffsetMin = new Vector2(10, 10);
        check.OffsetMax = new Vector2(-10, -10);
        var checkImage = Filled(check, UITheme.Accent, raycastTarget: false);
        var label = Text(rect, "Text", caption);
        // The anchor is the box's right edge and the pivot the label's left edge, so the caption
        // starts 16 units beyond the box. It lies outside the toggle's own 48 x 48 rect: a layout
        // must allow 48 + 16 + 420 = 484 units of width.
        label.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(UITheme.UNIT * 2, 0), new Vector2(420, 48), new Vector2(0, 0.5f));
        var toggle = rect.Object.AddComponent<UIToggle>();
        toggle.TargetGraphic = box;
        toggle.Colors = UITheme.ControlColors;
        // The check mark is assigned before the state, so that the initial state already has a
        // graphic to show or hide.
        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A one-line text field on a panel, with a muted placeholder while empty.</summary>
    public static InputField Input(RectTransform parent, string name, string placeholder, int characterLimit = 0)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(480, UITheme.BUTTON_HEIGHT);
        var box = rect.Object.AddComponent<Image>();
        box.Sprite = UITheme.PanelSprite;
        box.Type = ImageType.Sliced;
        var text = Text(rect, "Text", "", UITheme.BODY_SIZE);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(UITheme.BUTTON_PADDING, 0);
        text.RectTransform.OffsetMax = new Vector2(-UITheme.BUTTON_PADDING, 0);
        var hint = Text(rect, "Placeholder", placeholder, UITheme.BODY_SIZE, FontStyle.Italic, TextAnchor.MiddleLeft, UITheme.MutedText);
        hint.RectTransform.Stretch();
        // The offsets are copied from the text label so that the placeholder and the typed text
        // start at the same spot; a change of padding above moves both.
        hint.RectTransform.OffsetMin = text.RectTransform.OffsetMin;
        hint.RectTransform.OffsetMax = text.RectTransform.OffsetMax;
        var input = rect.Object.AddComponent<InputField>();
        input.TargetGraphic = box;
        input.Colors = UITheme.ControlColors;
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CaretColor = UITheme.Accent;
        input.CharacterLimit = characterLimit;
        return input;
    }

    /// <summary>A drop-down list on a panel with its caption and a chevron, its open list in the theme's colours.</summary>
    public static Dropdown Dropdown(RectTransform parent, string name)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(480, UITheme.BUTTON_HEIGHT);
        var box = rect.Object.AddComponent<Image>();
        box.Sprite = UITheme.PanelSprite;
        box.Type = ImageType.Sliced;
        var caption = Text(rect, "Label", "", UITheme.BODY_SIZE);
        caption.RectTransform.Stretch();
        caption.RectTransform.OffsetMin = new Vector2(UITheme.BUTTON_PADDING, 0);
        // The extra 32 units keep a long caption off the arrow: 24 on the left and 56 on the right
        // leave 400 of the 480 width.
        caption.RectTransform.OffsetMax = new Vector2(-UITheme.BUTTON_PADDING - 32, 0);
        var arrow = Text(rect, "Arrow", "v", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleRight, UITheme.Accent);
        arrow.RectTransform.Stretch();
        arrow.RectTransform.OffsetMax = new Vector2(-UITheme.BUTTON_PADDING, 0);
        var dropdown = rect.Object.AddComponent<Dropdown>();
        dropdown.TargetGraphic = box;
        dropdown.Colors = UITheme.ControlColors;
        dropdown.CaptionText = caption;
        // The open list is not built here, so its colours and type size are handed over as a style
        // for the dropdown to use.
        dropdown.Style = new DropdownStyle
        {
            ListColor = UITheme.Panel,
            ItemColor = UITheme.PanelRaised,
            SelectedItemColor = UITheme.Secondary,
            TextColor = UITheme.Text,
            FontSize = UITheme.BODY_SIZE,
        };
        return dropdown;
    }

    /// <summary>A full-screen view of type <typeparamref name="T"/> with its canvas group; it fades in when it opens.</summary>
    public static T View<T>(RectTransform root, string name, bool fadeIn = true) where T : UIView, new()
    {
        var rect = root.CreateChild(name);
        rect.Stretch();
        // UIView sets its opacity and interactability through this group, and counts as
        // interactable without one. It is added first so that the fader and the view find it in
        // place.
        rect.Object.AddComponent<CanvasGroup>();
        if (fadeIn)
        {
            // The fader is passed in as a ready instance, so its Duration is already set when it
            // joins the object.
            rect.Object.AddComponent(new UIFader { Duration = UITheme.VIEW_FADE_SECONDS });
        }
        // The view is only attached here. It ignores ticks and visibility calls until Initialize
        // reaches it, so build its widgets below it before that, or add them later with AddChild.
        return rect.Object.AddComponent<T>();
    }

    /// <summary>Places <paramref name="rect"/> by its centre, in reference units from the parent's centre.</summary>
    public static RectTransform Centered(this RectTransform rect, float x, float y, float width, float height)
    {
        // Anchor and pivot are both the midpoint, so x and y are the distance between the two
        // centres: 0, 0, 360, 64 reaches 180 units to either side and 32 above and below. The same
        // rect is returned for chaining.
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        return rect;
    }
}
