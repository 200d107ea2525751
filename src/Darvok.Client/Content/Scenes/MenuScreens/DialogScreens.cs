/*
 * Builds three menu panels, each as a view on the given root. The methods follow one path: create
 * the view, let ScreenParts.Dialog make the titled panel, add the controls, store those the view
 * works with in its fields, and return the view. Dropdowns get no options here. Settings rows and
 * bottom buttons are positioned by ScreenParts from an index, so a caption and a control with the
 * same row index share a line.
 */
using Darvok.Client.Replays;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The menu's small panels: nickname, help and settings.</summary>
internal static class DialogScreens
{
    public static UIChangeNicknameView Nickname(RectTransform root)
    {
        var view = UIFactory.View<UIChangeNicknameView>(root, "Change Nickname");
        view.CanHandleBackAction = true;
        var panel = ScreenParts.Dialog(view, "CHANGE NICKNAME", 900, 420, out var caption);
        view.Caption = caption;
        // The limits are read while the scene is built, the lower from the view and the upper from
        // NicknameRules, so the text doesn't follow a later change of MinCharacters.
        UIFactory.Text(panel, "Hint", $"{view.MinCharacters} to {NicknameRules.MAX_CHARACTERS} characters.", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(48, -100), new(800, 36), new(0, 1));
        view.NameInput = UIFactory.Input(panel, "Name", "Your nickname");
        view.NameInput.RectTransform.Place(new(0, 1), new(48, -150), new(804, UITheme.BUTTON_HEIGHT), new(0, 1));
        // StatusLine makes the label; its colour and place are then overridden so that it shows in
        // the danger colour right below the input.
        view.Reason = ScreenParts.StatusLine(panel, 500);
        view.Reason.Color = UITheme.Danger;
        view.Reason.RectTransform.Place(new(0, 1), new(48, -226), new(804, 40), new(0, 1));
        // The index picks the button's slot at the foot of the panel; slot 0 holds the primary
        // button in all three dialogs.
        view.ConfirmButton = ScreenParts.BottomButton(panel, 0, "Confirm", "CONFIRM", UIButtonStyle.Primary);
        view.CloseButton = ScreenParts.BottomButton(panel, 1, "Close", "CLOSE", UIButtonStyle.Secondary);
        return view;
    }

    public static UIHelpView Help(RectTransform root)
    {
        var view = UIFactory.View<UIHelpView>(root, "Help");
        view.CanHandleBackAction = true;
        var panel = ScreenParts.Dialog(view, "HELP", 900, 560);
        // The help text's markup is dark: it sits on a light card.
        var card = UIFactory.Rect(panel, "Card");
        card.Place(new(0, 1), new(48, -110), new(804, 310), new(0, 1));
        UIFactory.Filled(card, Hex(0xE9ECF4), raycastTarget: false);
        view.Txt = UIFactory.Text(card, "Text", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, Hex(0x1F2640));
        view.Txt.RectTransform.Stretch();
        // Insets the stretched text by 28 at the sides and 20 above and below; the maximum is
        // negative because it is measured inwards from the top right corner. The 804 by 310 card
        // leaves 748 by 270 for text.
        view.Txt.RectTransform.OffsetMin = new(28, 20);
        view.Txt.RectTransform.OffsetMax = new(-28, -20);
        view.WebButton = ScreenParts.BottomButton(panel, 1, "Web", "HELP SITE", UIButtonStyle.Secondary);
        view.CloseButton = ScreenParts.BottomButton(panel, 0, "Close", "CLOSE", UIButtonStyle.Primary);
        return view;
    }

    public static UISettingsView Settings(RectTransform root)
    {
        var view = UIFactory.View<UISettingsView>(root, "Settings");
        view.CanHandleBackAction = true;
        var panel = ScreenParts.Dialog(view, "SETTINGS", 1000, 1024);
        ScreenParts.Caption(panel, 0, "Music");
        view.MusicVolumeSlider = UIFactory.Slider(panel, "Music Volume", GlobalSettingsContent.MIN_VOLUME, GlobalSettingsContent.MAX_VOLUME, 0);
        ScreenParts.InRow(view.MusicVolumeSlider.RectTransform, 0, 560);
        ScreenParts.Caption(panel, 1, "Effects");
        view.EffectsVolumeSlider = UIFactory.Slider(panel, "Effects Volume", GlobalSettingsContent.MIN_VOLUME, GlobalSettingsContent.MAX_VOLUME, 0);
        ScreenParts.InRow(view.EffectsVolumeSlider.RectTransform, 1, 560);
        ScreenParts.Caption(panel, 2, "Graphics");
        view.GraphicsQuality = UIFactory.Dropdown(panel, "Graphics Quality");
        ScreenParts.InRow(view.GraphicsQuality.RectTransform, 2);
        ScreenParts.Caption(panel, 3, "Resolution");
        view.Resolution = UIFactory.Dropdown(panel, "Resolution");
        ScreenParts.InRow(view.Resolution.RectTransform, 3);
        ScreenParts.Caption(panel, 4, "Region");
        view.Region = UIFactory.Dropdown(panel, "Region");
        ScreenParts.InRow(view.Region.RectTransform, 4);
        view.Windowed = UIFactory.Toggle(panel, "Windowed", "Windowed", true);
        // Row 5 has no caption, since each toggle carries its own label. The two 48-wide toggles
        // start at 360 and 600, which leaves 192 between them.
        view.Windowed.RectTransform.Place(new(0, 1), new(360, ScreenParts.RowY(5)), new(48, 48), new(0, 1));
        view.Joysticks = UIFactory.Toggle(panel, "Joysticks", "On-screen joysticks", false);
        view.Joysticks.RectTransform.Place(new(0, 1), new(600, ScreenParts.RowY(5)), new(48, 48), new(0, 1));
        ScreenParts.Caption(panel, 6, "Pad dead zone");
        view.GamepadDeadZoneSlider = UIFactory.Slider(panel, "Pad Dead Zone", 0f, Runtime.Inputs.Gamepads.MAX_DEAD_ZONE, Runtime.Inputs.Gamepads.DEFAULT_DEAD_ZONE);
        ScreenParts.InRow(view.GamepadDeadZoneSlider.RectTransform, 6, 560);
        ScreenParts.Caption(panel, 7, "Pad fires with");
        view.GamepadFireMode = UIFactory.Dropdown(panel, "Pad Fire Mode");
        ScreenParts.InRow(view.GamepadFireMode.RectTransform, 7);
        ScreenParts.Caption(panel, 8, "Replays kept");
        view.ReplaysKeptSlider = UIFactory.Slider(panel, "Replays Kept", 0, ReplayLibrary.MAX_KEPT, ReplayLibrary.DEFAULT_KEPT);
        // Whole steps and the "f0" format are set after the factory has made the slider, so its
        // text is then refreshed by hand: a value of 5 reads 5, without decimals.
        view.ReplaysKeptSlider.WholeNumbers = true;
        view.ReplaysKeptSlider.ValueFormat = "f0";
        view.ReplaysKeptSlider.UpdateValueText();
        ScreenParts.InRow(view.ReplaysKeptSlider.RectTransform, 8, 560);
        view.ConfirmButton = ScreenParts.BottomButton(panel, 0, "Save", "SAVE", UIButtonStyle.Primary);
        view.CloseButton = ScreenParts.BottomButton(panel, 1, "Close", "CLOSE", UIButtonStyle.Secondary);
        view.ResetButton = ScreenParts.BottomButton(panel, 2, "Reset", "RESET", UIButtonStyle.Secondary);
        return view;
    }

    /// <summary>
    /// Splits 0xRRGGBB into bytes; each cast keeps the low 8 bits. 0xE9ECF4 gives 0xE9 = 233, then
    /// 0xE9EC cut to 0xEC = 236, then 0xF4 = 244.
    /// </summary>
    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
