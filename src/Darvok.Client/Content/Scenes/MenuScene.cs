using Darvok.Client.Content.Sounds;
using Darvok.Client.Core;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes;

/// <summary>The main menu scene: the menu view, the options, and the dialogs on top (later in scene order, so the back action reaches them first).</summary>
public static class MenuScene
{
    public static void Build(Scene scene, GameSounds sounds)
    {
        var (root, ui, audio) = MenuSceneFrame.Build(scene, sounds);

        var mainMenu = BuildMainMenu(root);
        BuildOptions(root);
        DialogFactory.OneButton<UIInfoDialogView>(root, "Info Dialog", "Notice", "", "OK");
        DialogFactory.OneButton<UIErrorDialogView>(root, "Error Dialog", "Error", "", "OK");
        DialogFactory.YesNo(root);
        ui.DefaultViews = [mainMenu];

        scene.CreateObject("Menu").AddComponent(new Menu { SceneAudio = audio, InputService = MenuSceneFrame.Input(scene) });
    }

    private static UIMainMenuView BuildMainMenu(RectTransform root)
    {
        var view = UIFactory.View<UIMainMenuView>(root, "Main Menu");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var title = UIFactory.Text(rect, "Title", "DARVOK", 120, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent);
        title.RectTransform.Place(new(0, 1), new(160, -140), new(900, 150), new(0, 1));
        var tagline = UIFactory.Text(rect, "Tagline", "ROBOT ARENA", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Secondary);
        tagline.RectTransform.Place(new(0, 1), new(166, -290), new(900, 56), new(0, 1));

        var column = UIFactory.Rect(rect, "Buttons");
        column.Place(new(0, 0.5f), new(160, -60), new(440, 4 * (UITheme.BUTTON_HEIGHT + UITheme.UNIT * 3)), new(0, 0.5f));
        view.PlayButton = ColumnButton(column, 0, "Play", "PLAY", UIButtonStyle.Primary);
        view.SettingsButton = ColumnButton(column, 1, "Settings", "SETTINGS", UIButtonStyle.Secondary);
        ColumnButton(column, 2, "Garage", "GARAGE", UIButtonStyle.Secondary).Interactable = false;
        view.ExitButton = ColumnButton(column, 3, "Exit", "EXIT", UIButtonStyle.Secondary);

        var card = UIFactory.Panel(rect, "Player Card").RectTransform;
        card.Place(new(1, 1), new(-160, -160), new(520, 180), new(1, 1));
        UIFactory.Text(card, "Caption", "PILOT", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, -24), new(400, 30), new(0, 1));
        view.PlayerText = UIFactory.Text(card, "Player", "Guest", UITheme.HEADER_SIZE, FontStyle.Regular, TextAnchor.UpperLeft);
        view.PlayerText.RectTransform.Place(new(0, 1), new(32, -64), new(460, 100), new(0, 1));

        var help = UIFactory.Panel(rect, "Controls Card").RectTransform;
        help.Place(new(1, 1), new(-160, -372), new(520, 236), new(1, 1));
        UIFactory.Text(help, "Caption", "CONTROLS", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, -24), new(400, 30), new(0, 1));
        var keys = UIFactory.Text(help, "Keys", "<b>WASD</b>  move\n<b>Mouse</b>  aim and shoot\n<b>Esc</b>  back", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft);
        keys.LineSpacing = 1.4f;
        keys.RectTransform.Place(new(0, 1), new(32, -68), new(460, 150), new(0, 1));

        var footer = UIFactory.Text(rect, "Footer", "Season 0  ·  Free-for-all", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleRight, UITheme.MutedText);
        footer.RectTransform.Place(new(1, 0), new(-160, 60), new(800, 40), new(1, 0));
        return view;
    }

    private static UI.Controls.UIButton ColumnButton(RectTransform column, int index, string name, string caption, UIButtonStyle style)
    {
        var button = UIFactory.Button(column, name, caption, style);
        button.RectTransform.Place(new(0, 1), new(0, -index * (UITheme.BUTTON_HEIGHT + UITheme.UNIT * 3)), new(440, UITheme.BUTTON_HEIGHT), new(0, 1));
        return button;
    }

    private static void BuildOptions(RectTransform root)
    {
        var view = UIFactory.View<UIOptionsView>(root, "Options");
        view.CanHandleBackAction = true;
        var rect = view.Object.GetComponent<RectTransform>()!;
        var veil = rect.CreateChild("Veil");
        veil.Stretch();
        veil.Object.AddComponent<Image>().Color = new(UITheme.Background.R, UITheme.Background.G, UITheme.Background.B, 0.7f);
        var panel = UIFactory.Panel(rect, "Panel").RectTransform.Centered(0, 0, 960, 560);
        UIFactory.Text(panel, "Title", "SETTINGS", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft)
            .RectTransform.Place(new(0, 1), new(48, -40), new(600, 56), new(0, 1));
        Row(panel, 0, "Music");
        view.MusicSlider = UIFactory.Slider(panel, "Music Volume", GlobalSettingsContent.MIN_VOLUME, GlobalSettingsContent.MAX_VOLUME, 0);
        view.MusicSlider.RectTransform.Place(new(0, 1), new(360, -140), new(520, 40), new(0, 1));
        Row(panel, 1, "Effects");
        view.EffectsSlider = UIFactory.Slider(panel, "Effects Volume", GlobalSettingsContent.MIN_VOLUME, GlobalSettingsContent.MAX_VOLUME, 0);
        view.EffectsSlider.RectTransform.Place(new(0, 1), new(360, -220), new(520, 40), new(0, 1));
        view.WindowedToggle = UIFactory.Toggle(panel, "Windowed", "Windowed", true);
        view.WindowedToggle.RectTransform.Place(new(0, 1), new(48, -300), new(48, 48), new(0, 1));
        view.JoysticksToggle = UIFactory.Toggle(panel, "Joysticks", "On-screen joysticks", false);
        view.JoysticksToggle.RectTransform.Place(new(0, 1), new(48, -370), new(48, 48), new(0, 1));
        view.SaveButton = UIFactory.Button(panel, "Save", "SAVE", UIButtonStyle.Primary);
        view.SaveButton.RectTransform.Place(new(1, 0), new(-48, 48), new(280, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.CloseButton = UIFactory.Button(panel, "Close", "CLOSE");
        view.CloseButton.RectTransform.Place(new(1, 0), new(-352, 48), new(280, UITheme.BUTTON_HEIGHT), new(1, 0));
    }

    private static void Row(RectTransform panel, int index, string caption) =>
        UIFactory.Text(panel, caption, caption, UITheme.BODY_SIZE).RectTransform.Place(new(0, 1), new(48, -140 - index * 80), new(280, 40), new(0, 1));
}
