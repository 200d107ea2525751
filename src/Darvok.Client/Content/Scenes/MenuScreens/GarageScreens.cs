/*
 * Builds the garage page, the character editor and the level-up panel. The three public methods
 * each create a view, place its controls by hand and store them in its fields. Two helpers make
 * repeated items: Item is passed to the garage view as a delegate, so the view can make cells when
 * it needs them, while Group runs at once for each row of editor swatches. Garage and Editor are
 * pages without a backdrop, which leaves the showroom behind them visible.
 */
using Darvok.Client.Showroom;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The garage page, the free-character editor and the level-up panel; the robot itself is the showroom's, in the middle.</summary>
internal static class GarageScreens
{
    /// <summary>
    /// carCount fixes the number of selection dots, so it has to match the car list. MenuScene
    /// passes the count of the list that also builds the showroom.
    /// </summary>
    public static UIGarageView Garage(RectTransform root, int carCount)
    {
        var view = UIFactory.View<UIGarageView>(root, "Garage");
        view.CanHandleBackAction = true;
        var rect = ScreenParts.Page(view, "GARAGE", backdrop: false);

        var model = UIFactory.Panel(rect, "Model Panel").RectTransform;
        model.Place(new(0, 1), new(120, -180), new(520, 330), new(0, 1));
        UIFactory.Text(model, "Caption", "ROBOT MODEL", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, -24), new(400, 30), new(0, 1));
        var car = UIFactory.Rect(model, "Car");
        car.Place(new(0, 1), new(32, -60), new(456, 150), new(0, 1));
        var panel = car.Object.AddComponent<UICar>();
        panel.NameText = UIFactory.Text(car, "Name", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Accent);
        panel.NameText.RectTransform.Place(new(0, 1), new(0, 0), new(456, 52), new(0, 1));
        panel.Description = UIFactory.Text(car, "Description", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText);
        panel.Description.RectTransform.Place(new(0, 1), new(0, -60), new(456, 80), new(0, 1));
        view.CarPanel = panel;
        view.PreviousButton = UIFactory.Button(model, "Previous", "<");
        view.PreviousButton.RectTransform.Place(new(0, 0), new(32, 32), new(72, 64), new(0, 0));
        view.NextButton = UIFactory.Button(model, "Next", ">");
        view.NextButton.RectTransform.Place(new(0, 0), new(116, 32), new(72, 64), new(0, 0));
        view.SelectButton = UIFactory.Button(model, "Select", "USE THIS MODEL", UIButtonStyle.Primary);
        view.SelectButton.RectTransform.Place(new(1, 0), new(-32, 32), new(280, 64), new(1, 0));
        // Takes exactly the place of the select button, so the two are alternatives: shown
        // together, they would lie on top of each other.
        view.SelectedGroup = UIFactory.Text(model, "Selected", "IN USE", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleRight, UITheme.Success);
        view.SelectedGroup.RectTransform.Place(new(1, 0), new(-32, 32), new(280, 64), new(1, 0));
        var dots = new Image[carCount];
        for (var i = 0; i < carCount; i++)
        {
            var dot = UIFactory.Rect(model, "Dot " + i);
            // Dots are 16 wide and 28 apart: 32, 60, 88 and so on. Sixteen of them end at 32 + 15
            // * 28 + 16 = 468; the panel is 520 wide.
            dot.Place(new(0, 0), new(32 + i * 28, 112), new(16, 16), new(0, 0));
            dots[i] = UIFactory.Filled(dot, UITheme.PanelEdge, raycastTarget: false);
        }
        view.SelectionDots = dots;

        var info = UIFactory.Panel(rect, "Character Panel").RectTransform;
        info.Place(new(1, 1), new(-120, -180), new(560, 470), new(1, 1));
        UIFactory.Text(info, "Caption", "CHARACTER", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, -24), new(400, 30), new(0, 1));
        view.NftName = UIFactory.Text(info, "Name", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft);
        view.NftName.RectTransform.Place(new(0, 1), new(32, -60), new(496, 52), new(0, 1));
        view.NtfDescription = UIFactory.Text(info, "Description", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText);
        view.NtfDescription.RectTransform.Place(new(0, 1), new(32, -116), new(496, 60), new(0, 1));
        view.NtfStats = UIFactory.Text(info, "Stats", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft);
        view.NtfStats.LineSpacing = 1.2f;
        view.NtfStats.RectTransform.Place(new(0, 1), new(32, -180), new(496, 200), new(0, 1));
        view.WinCountText = UIFactory.Text(info, "Win Count", "Win Count: 0", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Accent);
        view.WinCountText.RectTransform.Place(new(0, 1), new(32, -400), new(496, 40), new(0, 1));

        view.EditButton = UIFactory.Button(rect, "Edit", "FREE HERO EDITOR");
        // The character panel above ends at 180 + 470 = 650, so a taller panel means moving this
        // button down.
        view.EditButton.RectTransform.Place(new(1, 1), new(-120, -670), new(560, UITheme.BUTTON_HEIGHT), new(1, 1));

        var strip = UIFactory.Rect(rect, "Strip");
        strip.Place(new(0, 0), new(120, 150), new(1680, 140), new(0, 0));
        view.ItemContainer = strip;
        // Hands over the method itself and not a result: no cell exists until the delegate is
        // called with a container and an index.
        view.ItemFactory = Item;
        view.CloseButton = UIFactory.Button(rect, "Back", "BACK");
        view.CloseButton.RectTransform.Place(new(1, 0), new(-120, 50), new(240, UITheme.BUTTON_HEIGHT), new(1, 0));
        return view;
    }

    public static UIChangeNftView Editor(RectTransform root)
    {
        var view = UIFactory.View<UIChangeNftView>(root, "Character Editor");
        view.CanHandleBackAction = true;
        var rect = ScreenParts.Page(view, "FREE HERO", backdrop: false);
        view.NftIdText = UIFactory.Text(rect, "Id", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText);
        view.NftIdText.RectTransform.Place(new(0, 1), new(124, -150), new(600, 32), new(0, 1));
        view.NameInput = UIFactory.Input(rect, "Name", "Name", 32);
        view.NameInput.RectTransform.Place(new(0, 1), new(120, -200), new(520, UITheme.BUTTON_HEIGHT), new(0, 1));

        var parts = UIFactory.Panel(rect, "Parts").RectTransform;
        parts.Place(new(1, 1), new(-60, -150), new(700, 760), new(1, 1));
        // The bodies share one tint, so the colour function ignores j and the letter alone tells
        // them apart: 0 gives A, 1 gives B.
        view.BodyBtn = Group(parts, 0, "BODY", CharacterParts.BODIES, j => CharacterParts.BodyTint, j => ((char)('A' + j)).ToString());
        // The order must follow the values of ENftPart, because the index is cast to it below to
        // ask for the number of colours. Index 4, the backpack, has a colour table of its own.
        var kinds = new[] { "EARS", "HAIR", "HANDS", "FEET", "BACKPACK" };
        var groups = new NftSelectButton[kinds.Length][];
        for (var k = 0; k < kinds.Length; k++)
        {
            var colours = UIChangeNftView.ColoursOf((ENftPart)k);
            var table = k == 4 ? CharacterParts.BackpackColours : CharacterParts.PartColours;
            // Swatches run through the colours of one shape before the next: j % colours picks the
            // colour, j / colours the shape. With 3 colours, j = 4 gives colour 1 of shape B. The
            // row is k + 1 because the bodies have row 0. The table needs at least as many entries
            // as there are colours, or the lookup fails.
            groups[k] = Group(parts, k + 1, kinds[k], CharacterParts.PARTS_PER_KIND * colours, j => table[j % colours], j => j / colours == 0 ? "A" : "B");
        }
        view.PartBtn = groups;
        view.ConfirmButton = UIFactory.Button(rect, "Confirm", "DONE", UIButtonStyle.Primary);
        view.ConfirmButton.RectTransform.Place(new(1, 0), new(-100, 50), new(280, UITheme.BUTTON_HEIGHT), new(1, 0));
        return view;
    }

    public static LevelUpPanel LevelUp(RectTransform root)
    {
        var view = UIFactory.View<LevelUpPanel>(root, "Level Up");
        view.CanHandleBackAction = true;
        var panel = ScreenParts.Dialog(view, "LEVEL UP!", 820, 720);
        string[] stats = ["HP", "Stamina", "Attack Speed", "Move Speed", "Strength"];
        // Two labels for each stat, the old value at i * 2 and the new one at i * 2 + 1, so
        // Strength, i = 4, has 8 and 9. The assignments after the loop pick them by number, so
        // reordering or adding a stat means changing those too.
        var labels = new Label[stats.Length * 2];
        for (var i = 0; i < stats.Length; i++)
        {
            ScreenParts.Caption(panel, i, stats[i]);
            labels[i * 2] = UIFactory.Text(panel, stats[i] + " Old", "-", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleRight, UITheme.MutedText);
            labels[i * 2].RectTransform.Place(new(0, 1), new(360, ScreenParts.RowY(i)), new(140, 48), new(0, 1));
            UIFactory.Text(panel, stats[i] + " Arrow", ">", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Secondary)
                .RectTransform.Place(new(0, 1), new(520, ScreenParts.RowY(i)), new(60, 48), new(0, 1));
            labels[i * 2 + 1] = UIFactory.Text(panel, stats[i] + " New", "-", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent);
            labels[i * 2 + 1].RectTransform.Place(new(0, 1), new(600, ScreenParts.RowY(i)), new(180, 48), new(0, 1));
        }
        (view.HpOld, view.HpNew, view.StaminaOld, view.StaminaNew, view.AttackSpdOld, view.AttackSpdNew) = (labels[0], labels[1], labels[2], labels[3], labels[4], labels[5]);
        (view.MoveSpdOld, view.MoveSpdNew, view.StrengthOld, view.StrengthNew) = (labels[6], labels[7], labels[8], labels[9]);
        view.CloseButton = ScreenParts.BottomButton(panel, 0, "Close", "GREAT", UIButtonStyle.Primary);
        return view;
    }

    /// <summary>
    /// Builds the cell with this zero-based index. Cells are 280 wide and 296 apart; five fit whole
    /// in the 1680 strip, as the fifth ends at 4 * 296 + 280 = 1464 and a sixth would end at 1760.
    /// </summary>
    private static UICharacterItem Item(RectTransform container, int index)
    {
        var button = UIFactory.Button(container, "Character " + index, "");
        button.RectTransform.Place(new(0, 0.5f), new(index * 296, 0), new(280, 130), new(0, 0.5f));
        var rect = button.RectTransform;
        var item = rect.Object.AddComponent<UICharacterItem>();
        item.Button = button;
        var marker = UIFactory.Rect(rect, "Selected");
        marker.Place(new(0, 0), new(0, 0), new(280, 8), new(0, 0));
        // Ignores the pointer, so a click on the marker still goes to the button.
        item.Selected = UIFactory.Filled(marker, UITheme.Accent, raycastTarget: false);
        item.NameText = UIFactory.Text(rect, "Name", "", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.UpperLeft);
        item.NameText.RectTransform.Place(new(0, 1), new(20, -20), new(240, 40), new(0, 1));
        item.Rarity = UIFactory.Text(rect, "Rarity", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.Secondary);
        item.Rarity.RectTransform.Place(new(0, 1), new(20, -66), new(240, 32), new(0, 1));
        return item;
    }

    /// <summary>A row of swatches: the kind's caption, then one button per shape and colour.</summary>
    private static NftSelectButton[] Group(RectTransform parts, int row, string caption, int count, Func<int, Color> colour, Func<int, string> shape)
    {
        // Each row takes 118: the caption at y, the swatches 36 lower. Row 5, the last used,
        // starts at -626 and its swatches end at -726, inside the 760 of the panel.
        var y = -36 - row * 118;
        UIFactory.Text(parts, caption, caption, UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, y), new(300, 30), new(0, 1));
        var buttons = new NftSelectButton[count];
        for (var j = 0; j < count; j++)
        {
            var rect = UIFactory.Rect(parts, $"{caption} {j}");
            // Eight swatches fit across: the eighth ends at 32 + 7 * 80 + 68 = 660 in a panel of
            // 700, and a ninth would end at 740.
            rect.Place(new(0, 1), new(32 + j * 80, y - 36), new(68, 64), new(0, 1));
            var swatch = colour(j);
            var image = UIFactory.Filled(rect, swatch);
            var button = rect.Object.AddComponent<UIButton>();
            button.TargetGraphic = image;
            button.Colors = UITheme.ControlColors;
            button.HoverScale = UITheme.HOVER_SCALE;
            // Dark letters on light swatches, light ones on dark swatches.
            var light = 0.3f * swatch.R + 0.59f * swatch.G + 0.11f * swatch.B > 0.45f;
            // light compares a brightness weighted by channel, with weights that add up to 1. Pure
            // green gives 0.59, above 0.45, and gets dark letters; pure red gives 0.3 and gets
            // light ones.
            UIFactory.Text(rect, "Shape", shape(j), UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, light ? UITheme.AccentText : UITheme.Text).RectTransform.Stretch();
            var marker = UIFactory.Rect(rect, "Selected");
            // Hangs below the swatch, from 14 to 8 under its lower edge, so it doesn't cover the
            // letter.
            marker.Place(new(0.5f, 0), new(0, -14), new(48, 6), new(0.5f, 0));
            var select = rect.Object.AddComponent<NftSelectButton>();
            select.Btn = button;
            select.Selected = UIFactory.Filled(marker, UITheme.Text, raycastTarget: false);
            // Called once the marker has been assigned, so that a swatch starts out unselected.
            select.SetSelected(false);
            buttons[j] = select;
        }
        return buttons;
    }
}
