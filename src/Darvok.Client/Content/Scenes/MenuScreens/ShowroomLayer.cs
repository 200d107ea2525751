using Darvok.Client.Core;
using Darvok.Client.Showroom;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The showroom between the menu's backdrop and its screens: the player's robot in the middle and the lobby's row of eight.</summary>
internal static class ShowroomLayer
{
    public const int LOBBY_SLOTS = 8;

    public static Garage Build(RectTransform root, CarSettings cars)
    {
        var layer = root.CreateChild("Showroom");
        layer.Stretch();
        var stage = ShowroomStage.Build(root.Object.Scene, layer);
        var single = stage.AddRobot(layer.CreateChild("Player Robot").Centered(-40, -20, 320, 480), 0);
        var row = new CarPreview[LOBBY_SLOTS];
        for (var i = 0; i < LOBBY_SLOTS; i++)
        {
            var slot = layer.CreateChild("Lobby Robot " + i).Centered((i - (LOBBY_SLOTS - 1) / 2f) * 210, -150, 176, 264);
            var robot = stage.AddRobot(slot, i);
            // The lobby's player labels name the row; turned a little, the row shows the robots' sides too.
            robot.NameShown = false;
            robot.SetTurn(-20);
            row[i] = new CarPreview(robot, cars);
        }
        var garage = layer.Object.AddComponent<Garage>();
        garage.SetSlots(new CarPreview(single, cars), row);
        return garage;
    }
}
