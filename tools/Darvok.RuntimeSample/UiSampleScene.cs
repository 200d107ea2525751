/*
 * Builds one fixed screen of controls into the scene it is given: a camera, a canvas, controls
 * down the left side and a scrolling list on the right. Build does the work in one pass, creating
 * each element under the canvas root or under another element, adding its components, then handing
 * the controls the graphics and rects they refer to. Text and TopLeft cover the two repeated
 * steps, making a label and placing by the top left corner. The main rects end up in the static
 * Elements table, which is shared by all callers and describes only the latest build.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Layout;
using Darvok.Runtime.UI.Text;

namespace Darvok.RuntimeSample;

/// <summary>
/// A sample screen of the UI toolkit: a title, a rich-text paragraph, a button, a slider, a toggle, a
/// drop-down and a list scrolled part of the way down, laid out against the 1920 x 1080 reference.
/// </summary>
internal static class UiSampleScene
{
    public const string NAME = "UI";
    public const int LIST_ITEMS = 20;
    /// <summary>
    /// How far the content is moved up, in reference units. It must stay below the content height
    /// less the list's own height: by the sizes set in Build, 20 rows of 84, 19 gaps of 12 and two
    /// paddings of 16 make 1940, and 1940 - 780 leaves 1160 to scroll.
    /// </summary>
    public const float LIST_SCROLL = 350;

    public static readonly Color Background = new(0.1f, 0.12f, 0.16f);
    public static readonly Color ButtonColor = new(0.2f, 0.5f, 0.95f);
    public static readonly Color SliderBackground = new(0.35f, 0.35f, 0.4f);
    public static readonly Color SliderFill = new(0.3f, 0.85f, 0.4f);
    public static readonly Color ToggleBox = new(0.85f, 0.85f, 0.85f);
    public static readonly Color ToggleCheck = new(0.9f, 0.2f, 0.2f);
    public static readonly Color DropdownColor = new(0.55f, 0.3f, 0.75f);
    public static readonly Color BadgeColor = new(1f, 0.85f, 0.2f);
    public static readonly Color ListColor = new(0.16f, 0.18f, 0.23f);
    public static readonly Color ItemColor = new(0.95f, 0.6f, 0.15f);
    public static readonly Color ItemAlternateColor = new(0.85f, 0.5f, 0.1f);

    /// <summary>The elements of the last screen built, by name, for the screenshot's point list.</summary>
    public static Dictionary<string, RectTransform> Elements { get; } = [];

    /// <summary>
    /// Adds new objects on each call and removes none, so a second call on the same scene leaves
    /// two screens in it, with Elements pointing at the second.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Cleared here and filled only at the very end, so a build that throws midway leaves the
        // table empty instead of holding rects of an older screen.
        Elements.Clear();
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>().ClearColor = Background;

        var canvasObject = scene.CreateObject("Canvas");
        var root = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var background = root.CreateChild("Background");
        background.Stretch();
        background.Object.AddComponent<Image>().Color = Background;

        var title = Text(root, "Title", "Darvok UI", 80, FontStyle.Bold, TextAnchor.MiddleCenter);
        // Anchor and pivot are both the middle of the top edge, and y grows upwards, so -50 puts
        // the title's top 50 units below the screen's top and the title spans 50 to 160.
        title.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1200, 110), new Vector2(0.5f, 1));

        var badge = root.CreateChild("Badge");
        // The centre pivot makes the 45 degree turn go about the badge's own middle. That middle
        // lies 105 below the top, level with the middle of the title: 50 + 110 / 2.
        badge.Place(new Vector2(0.5f, 1), new Vector2(-420, -105), new Vector2(70, 70), new Vector2(0.5f, 0.5f));
        badge.LocalRotation = 45;
        badge.Object.AddComponent<Image>().Color = BadgeColor;

        var paragraph = Text(root, "Paragraph",
            "Welcome to <b>Darvok</b>. <color=#FFD23F>Yellow</color>, <i>italic</i> and <size=48>bigger</size> words " +
            "wrap inside their box when a line runs out of room.", 36, FontStyle.Regular, TextAnchor.UpperLeft);
        TopLeft(paragraph, 80, 200, 860, 220);

        var button = root.CreateChild("Button");
        TopLeft(button, 80, 460, 380, 96);
        var buttonImage = button.Object.AddComponent<Image>();
        buttonImage.Color = ButtonColor;
        var buttonControl = button.Object.AddComponent<Button>();
        buttonControl.TargetGraphic = buttonImage;
        var buttonLabel = Text(button, "Label", "PLAY", 44, FontStyle.Bold, TextAnchor.MiddleCenter);
        buttonLabel.Stretch();

        var slider = root.CreateChild("Slider");
        TopLeft(slider, 80, 620, 640, 36);
        slider.Object.AddComponent<Image>().Color = SliderBackground;
        var fill = slider.CreateChild("Fill");
        var fillImage = fill.Object.AddComponent<Image>();
        fillImage.Color = SliderFill;
        // The fill and the handle lie over the slider's own image, so both are left out of
        // raycasts and the pointer meets the slider itself.
        fillImage.RaycastTarget = false;
        var handleArea = slider.CreateChild("Handle Area");
        handleArea.Stretch();
        var handle = handleArea.CreateChild("Handle");
        handle.SizeDelta = new Vector2(28, 24);
        handle.Object.AddComponent<Image>().RaycastTarget = false;
        var sliderControl = slider.Object.AddComponent<Slider>();
        // Fill and handle are assigned before Value, so both are in place when the slider gets its
        // 0.6.
        sliderControl.FillRect = fill;
        sliderControl.HandleRect = handle;
        sliderControl.Value = 0.6f;

        var toggle = root.CreateChild("Toggle");
        TopLeft(toggle, 80, 720, 64, 64);
        toggle.Object.AddComponent<Image>().Color = ToggleBox;
        var check = toggle.CreateChild("Check");
        check.Stretch();
        // The check is stretched over the box, then drawn in by 12 on each side, which leaves a 40
        // x 40 mark in the 64 x 64 box. The upper corner needs negative offsets to move inwards.
        check.OffsetMin = new Vector2(12, 12);
        check.OffsetMax = new Vector2(-12, -12);
        var checkImage = check.Object.AddComponent<Image>();
        checkImage.Color = ToggleCheck;
        checkImage.RaycastTarget = false;
        var toggleControl = toggle.Object.AddComponent<Toggle>();
        toggleControl.Graphic = checkImage;
        toggleControl.IsOn = true;
        var toggleLabel = Text(toggle, "Label", "Sound on", 36, FontStyle.Regular, TextAnchor.MiddleLeft);
        // Anchored to the middle of the box's right edge with a left pivot, so the text starts 24
        // units right of the box, at x = 80 + 64 + 24 = 168 on the reference screen.
        toggleLabel.Place(new Vector2(1, 0.5f), new Vector2(24, 0), new Vector2(400, 64), new Vector2(0, 0.5f));

        var dropdown = root.CreateChild("Dropdown");
        TopLeft(dropdown, 80, 830, 440, 76);
        var dropdownImage = dropdown.Object.AddComponent<Image>();
        dropdownImage.Color = DropdownColor;
        var caption = Text(dropdown, "Caption", "", 36, FontStyle.Regular, TextAnchor.MiddleLeft);
        caption.Stretch();
        caption.OffsetMin = new Vector2(24, 0);
        var dropdownControl = dropdown.Object.AddComponent<Dropdown>();
        dropdownControl.TargetGraphic = dropdownImage;
        // Text returns the rect and not the label, so the label is fetched back from the rect's
        // object.
        dropdownControl.CaptionText = caption.Object.GetComponent<Label>();
        dropdownControl.AddOptions(["Public", "Private", "Friends only"]);

        var list = root.CreateChild("List");
        // Anchored by the top right corner: on the 1920 x 1080 reference the list covers x 1120 to
        // 1840 and y 200 to 980.
        list.Place(new Vector2(1, 1), new Vector2(-80, -200), new Vector2(720, 780), new Vector2(1, 1));
        list.Object.AddComponent<Image>().Color = ListColor;
        list.Object.AddComponent<RectMask>();
        var content = list.CreateChild("Content");
        // The anchors span the list's top edge, so the content takes the list's width, and the top
        // pivot makes it grow downwards. SizeDelta of zero adds no width; the height is left to
        // the ContentSizeFitter below.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.Object.AddComponent<VerticalLayoutGroup>();
        column.Padding = RectOffset.All(16);
        column.Spacing = 12;
        column.ChildForceExpandHeight = false;
        content.Object.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Counts from 1 so that object names and labels read 1 to 20; odd rows get ItemColor and
        // even rows ItemAlternateColor.
        for (var i = 1; i <= LIST_ITEMS; i++)
        {
            var item = content.CreateChild("Item " + i);
            item.Object.AddComponent<LayoutElement>().PreferredHeight = 84;
            item.Object.AddComponent<Image>().Color = i % 2 == 0 ? ItemAlternateColor : ItemColor;
            // The row's Image must already be on the object, because GetComponent looks it up
            // here.
            item.Object.AddComponent<Button>().TargetGraphic = item.Object.GetComponent<Image>();
            var itemLabel = Text(item, "Label", $"Match {i}", 36, FontStyle.Bold, TextAnchor.MiddleLeft);
            itemLabel.Stretch();
            itemLabel.OffsetMin = new Vector2(24, 0);
            itemLabel.Object.GetComponent<Label>()!.Color = new Color(0.1f, 0.08f, 0.05f);
        }
        var scroll = list.Object.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Set after the rows exist and the scroll view has its content. A positive y moves the
        // content up: rows start 96 apart from 16, so at 350 rows 1 to 3 are out of view and row
        // 4, which spans 304 to 388, is cut by the list's top edge.
        content.AnchoredPosition = new Vector2(0, LIST_SCROLL);

        // Keys are chosen here and need not match object names: the object "Check" is stored as
        // "ToggleCheck". The list's rows are not stored; reach them through "Content".
        Elements["Title"] = title;
        Elements["Badge"] = badge;
        Elements["Paragraph"] = paragraph;
        Elements["Button"] = button;
        Elements["Slider"] = slider;
        Elements["Toggle"] = toggle;
        Elements["ToggleCheck"] = check;
        Elements["Dropdown"] = dropdown;
        Elements["List"] = list;
        Elements["Content"] = content;
    }

    /// <summary>
    /// Creates the label's object but does not place it; the caller must still call Place, Stretch
    /// or TopLeft on the returned rect.
    /// </summary>
    private static RectTransform Text(RectTransform parent, string name, string text, float size, FontStyle style, TextAnchor alignment)
    {
        var rect = parent.CreateChild(name);
        var label = rect.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = alignment;
        // Labels lie over buttons, rows and the drop-down, so they are left out of raycasts and
        // the image behind them gets the pointer.
        label.RaycastTarget = false;
        return rect;
    }

    /// <summary>Places an element by its top left, in reference units from the screen's top left.</summary>
    private static void TopLeft(RectTransform rect, float x, float y, float width, float height) =>
        rect.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0, 1));
}
