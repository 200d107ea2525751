/*
 * Builds the main menu in a single canvas. MenuSceneFrame supplies the camera, music and root; the
 * showroom and screens are then added to that root from back to front, with the main menu as the
 * one view open by default. The Menu component comes last and receives the audio and input
 * services.
 */
using Darvok.Client.Content.Sounds;
using Darvok.Client.Core;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.Content.Scenes.MenuScreens;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes;

/// <summary>The main menu scene: the showroom, the menu screens, and the dialogs on top (later in scene order, so the back action reaches them first).</summary>
public static class MenuScene
{
    public static void Build(Scene scene, GameSounds sounds)
    {
        var (root, ui, audio) = MenuSceneFrame.Build(scene, sounds);
        // The same car list drives the showroom and the number of dots in the garage, so the two
        // agree.
        var cars = GlobalSettingsContent.Create().Car;
        ui.Garage = ShowroomLayer.Build(root, cars);

        var mainMenu = MainMenuScreen.Build(root);
        GarageScreens.Garage(root, cars.Cars.Count);
        GarageScreens.Editor(root);
        MatchScreens.SelectGame(root);
        MatchScreens.CreateGame(root);
        MatchScreens.ChangeGame(root);
        RoomScreens.Multiplayer(root);
        // The slot count is the showroom's own constant, which keeps lobby and showroom in step.
        RoomScreens.Lobby(root, ShowroomLayer.LOBBY_SLOTS);
        DialogScreens.Help(root);
        DialogScreens.Settings(root);
        UI.Replays.ReplaysScreen.Build(root);
        GarageScreens.LevelUp(root);
        DialogScreens.Nickname(root);
        RoomScreens.Notification(root);
        DialogFactory.OneButton<UIInfoDialogView>(root, "Info Dialog", "Notice", "", "OK");
        DialogFactory.OneButton<UIErrorDialogView>(root, "Error Dialog", "Error", "", "OK");
        DialogFactory.YesNo(root);
        ui.DefaultViews = [mainMenu];

        scene.CreateObject("Menu").AddComponent(new Menu { SceneAudio = audio, InputService = MenuSceneFrame.Input(scene) });
    }
}
