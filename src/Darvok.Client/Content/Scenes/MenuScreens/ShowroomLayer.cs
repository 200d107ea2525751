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
        var single = PlaceholderRobot.Build(layer, "Player Robot");
        single.RectTransform!.Centered(-40, -20, 320, 480);
        var row = new CarPreview[LOBBY_SLOTS];
        for (var i = 0; i < LOBBY_SLOTS; i++)
        {
            var robot = PlaceholderRobot.Build(layer, "Lobby Robot " + i);
            robot.RectTransform!.Centered((i - (LOBBY_SLOTS - 1) / 2f) * 210, -150, 320, 480);
            robot.RectTransform!.LocalScale = new System.Numerics.Vector2(0.55f, 0.55f);
            row[i] = new CarPreview(robot, cars);
        }
        var garage = layer.Object.AddComponent<Garage>();
        garage.SetSlots(new CarPreview(single, cars), row);
        return garage;
    }
}
