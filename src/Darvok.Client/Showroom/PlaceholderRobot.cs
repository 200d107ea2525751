/*
 * Draws a showroom robot out of flat UI shapes and restyles them through ICharacterModel. Build
 * creates the component and fills its shape fields, so instances must come from there before
 * Dress, SetTurn or SetName is called. Those methods create no shapes; they only change the
 * colour, size, scale or text of the existing ones. The shapes hang under a Turning node that
 * SetTurn scales, while the name label sits outside it.
 */
using System.Numerics;
using Darvok.Client.Storage;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Showroom;

/// <summary>A flat robot drawn from rounded shapes: body, head with ears and hair, hands, feet and backpack, each in its part's colour.</summary>
public sealed class PlaceholderRobot : UIBehaviour, ICharacterModel
{
    /// <summary>
    /// The null! fields hold nothing until Build assigns them, since AddComponent creates the
    /// component without arguments.
    /// </summary>
    private Image _body = null!;
    private Image _head = null!;
    private Image _hair = null!;
    private Image[] _ears = [];
    private Image[] _hands = [];
    private Image[] _feet = [];
    private Image _backpack = null!;
    private Label _name = null!;
    private RectTransform _turning = null!;

    /// <summary>Builds the shapes under <paramref name="parent"/> in a box of about 320 x 440 reference units.</summary>
    public static PlaceholderRobot Build(RectTransform parent, string name)
    {
        var rect = parent.CreateChild(name);
        rect.SizeDelta = new Vector2(320, 480);
        var robot = rect.Object.AddComponent<PlaceholderRobot>();
        robot._turning = rect.CreateChild("Turning");
        robot._turning.Stretch();
        var t = robot._turning;
        robot._backpack = Shape(t, "Backpack", 0, 60, 220, 200);
        robot._hands = [Shape(t, "Hand L", -150, -10, 56, 150), Shape(t, "Hand R", 150, -10, 56, 150)];
        robot._feet = [Shape(t, "Foot L", -60, -190, 90, 56), Shape(t, "Foot R", 60, -190, 90, 56)];
        robot._body = Shape(t, "Body", 0, -20, 220, 240);
        robot._ears = [Shape(t, "Ear L", -105, 150, 40, 70), Shape(t, "Ear R", 105, 150, 40, 70)];
        robot._head = Shape(t, "Head", 0, 150, 170, 130);
        robot._hair = Shape(t, "Hair", 0, 225, 120, 34);
        // Visor and eyes are kept in no field because Dress leaves them alone; their theme colours
        // are set once here.
        var visor = Shape(t, "Visor", 0, 155, 120, 40);
        visor.Color = UITheme.Background;
        Shape(t, "Eye L", -28, 155, 22, 22).Color = UITheme.Secondary;
        Shape(t, "Eye R", 28, 155, 22, 22).Color = UITheme.Secondary;
        // Parented to the root rather than to Turning, so the text is neither squeezed nor
        // mirrored when the robot turns.
        robot._name = UIFactory.Text(rect, "Name", "", UITheme.BODY_SIZE, Runtime.Rendering.FontStyle.Bold, TextAnchor.MiddleCenter);
        robot._name.RectTransform.Centered(0, 280, 420, 44);
        return robot;
    }

    public void Dress(NFTData record)
    {
        _body.Color = CharacterParts.Pick(CharacterParts.Bodies, record.b);
        _head.Color = _body.Color;
        // The two sizes are the part's even and odd shapes. The first repeats the size given in
        // Build, so an even part number keeps the built outline; the same pairing holds for the
        // calls below.
        Part(_ears, record.e, CharacterParts.Pick(CharacterParts.PartColours, record.eC), new Vector2(40, 70), new Vector2(28, 100));
        Part([_hair], record.hr, CharacterParts.Pick(CharacterParts.PartColours, record.hrC), new Vector2(120, 34), new Vector2(60, 70));
        Part(_hands, record.ha, CharacterParts.Pick(CharacterParts.PartColours, record.haC), new Vector2(56, 150), new Vector2(76, 110));
        Part(_feet, record.f, CharacterParts.Pick(CharacterParts.PartColours, record.fC), new Vector2(90, 56), new Vector2(110, 40));
        Part([_backpack], record.bp, CharacterParts.Pick(CharacterParts.BackpackColours, record.bpC), new Vector2(220, 200), new Vector2(280, 150));
    }

    public void SetTurn(float degrees)
    {
        // A flat model turns by narrowing: the width follows the cosine, never quite vanishing edge-on.
        var width = MathF.Cos(degrees * MathF.PI / 180f);
        // The sign mirrors the robot while it faces away: 120 degrees has cosine -0.5 and gives a
        // scale of -0.5. At 90 degrees the cosine is about 0, and the floor holds the width at
        // 0.15.
        var sign = width < 0 ? -1f : 1f;
        _turning.LocalScale = new Vector2(sign * Math.Max(0.15f, MathF.Abs(width)), 1);
    }

    public void SetName(string name)
    {
        _name.Text = name;
        // An empty name switches off only the label's object; SetVisible switches the whole robot,
        // so the two states stay independent.
        _name.Object.SetActive(name.Length > 0);
    }

    public void SetVisible(bool visible) => Object.SetActive(visible);

    private static void Part(Image[] images, int part, Color colour, Vector2 shapeA, Vector2 shapeB)
    {
        foreach (var image in images)
        {
            image.Color = colour;
            // The remainder folds any part number onto the two shapes: with PARTS_PER_KIND at 2,
            // part 2 gets shapeA and part 3 gets shapeB. Only the size changes, so each image
            // stays centred where Build put it.
            image.RectTransform.SizeDelta = part % CharacterParts.PARTS_PER_KIND == 0 ? shapeA : shapeB;
        }
    }

    private static Image Shape(RectTransform parent, string name, float x, float y, float width, float height)
    {
        var rect = parent.CreateChild(name).Centered(x, y, width, height);
        return UIFactory.Filled(rect, Color.White, raycastTarget: false);
    }
}
