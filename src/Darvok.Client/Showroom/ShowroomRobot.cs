using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Player;
using Darvok.Client.Storage;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;

namespace Darvok.Client.Showroom;

/// <summary>
/// One of the showroom's models: the match's robot, dressed by the match's <see cref="CharacterCustomize"/> and
/// breathing with its idle clip, standing on a round plate. It stands where its slot's rectangle is on the screen
/// and as tall as it, so the screens' layout places it; the name shows over the slot. The two top rarities glow
/// on the plate, and dressing such a character plays its power move (the emote's hop and spin).
/// </summary>
public sealed class ShowroomRobot : CoreBehaviour, ICharacterModel
{
    /// <summary>Height of a model and its plate, in model units, that fills the slot's height.</summary>
    public const float FRAMED_HEIGHT = 2.3f;

    /// <summary>The turn at 0 degrees: the models face the camera (the robots face +Z, the camera looks along +Z).</summary>
    private const float FACING_CAMERA = 180f;

    /// <summary>The rarities with an effect: the top one and the one below it.</summary>
    public const int RARITY_SSS = 6;
    public const int RARITY_SS = 5;

    private const float GLOW_PULSE_RATE = 3f;

    private static readonly Mesh PlateMesh = Plate();
    private static readonly Mesh GlowMesh = ArtMesh.Ring(0.78f, 0.95f, 40);

    private ShowroomStage _stage = null!;
    private RectTransform _slot = null!;
    private SceneObject _root = null!;
    private Transform _turn = null!;
    private CharacterCustomize _customize = null!;
    private AnimationController _animation = null!;
    private SceneObject _glowSS = null!;
    private SceneObject _glowSSS = null!;
    private float _glowPhase;
    private Label _name = null!;
    private int _index;

    /// <summary>The model is shown (its slot and its 3D object are active).</summary>
    public bool IsShown => _root.ActiveSelf;

    public SceneObject Model => _root;

    /// <summary>The rectangle of the layout the model stands in.</summary>
    public RectTransform Slot => _slot;

    /// <summary>What the model is dressed in.</summary>
    public RobotDress Dressed => _customize.Dress;

    /// <summary>The glow of rarity <see cref="RARITY_SS"/> is shown.</summary>
    public bool ShowsRaritySS => _glowSS.ActiveSelf;

    /// <summary>The glow of rarity <see cref="RARITY_SSS"/> is shown.</summary>
    public bool ShowsRaritySSS => _glowSSS.ActiveSelf;

    public RobotClip Clip => _animation.Current;

    /// <summary>Whether the name goes over the model; off where the screen names the slot itself (the lobby's player labels).</summary>
    public bool NameShown { get; set; } = true;

    /// <summary>Degrees the model is turned from facing the camera.</summary>
    public float Turn { get; private set; }

    internal static ShowroomRobot Build(ShowroomStage stage, RectTransform slot, int index)
    {
        var root = stage.Object.Scene.CreateObject("Showroom Robot " + index);
        root.Layer = ShowroomStage.LAYER;
        var turn = root.CreateChild("Turn");
        turn.Layer = ShowroomStage.LAYER;
        var plate = turn.CreateChild("Plate");
        plate.Layer = ShowroomStage.LAYER;
        var plateRenderer = plate.AddComponent<MeshRenderer>();
        plateRenderer.Mesh = PlateMesh;
        plateRenderer.SharedMaterial = new Material(Shader.Lit, "Showroom Plate");
        var model = turn.CreateChild("Model");
        model.Layer = ShowroomStage.LAYER;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Lit, "Robot");
        var customize = root.AddComponent(new CharacterCustomize { Renderer = renderer });
        var animation = root.AddComponent(new AnimationController { Model = model.Transform });

        var robot = slot.Object.AddComponent<ShowroomRobot>();
        (robot._stage, robot._slot, robot._root, robot._turn, robot._customize, robot._index) = (stage, slot, root, turn.Transform, customize, index);
        robot._animation = animation;
        robot._glowSS = Glow(turn, "Rarity SS", UITheme.Secondary);
        robot._glowSSS = Glow(turn, "Rarity SSS", UITheme.Accent);
        robot._name = UIFactory.Text(slot, "Name", "", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
        robot._name.RectTransform.Place(new(0.5f, 1), new(0, 8), new(420, 44), new(0.5f, 0));
        robot._name.Object.SetActive(false);
        customize.Apply(null, index);
        robot.SetTurn(0);
        return robot;
    }

    public void Dress(NFTData record)
    {
        _customize.Apply(RecordOf(record), _index);
        // A slot dressed again (another player, another character) keeps no glow of the one before.
        _glowSSS.SetActive(record.rarity == RARITY_SSS);
        _glowSS.SetActive(record.rarity == RARITY_SS);
        if (record.rarity is RARITY_SSS or RARITY_SS)
        {
            _animation.PlayEmote();
        }
    }

    public void SetTurn(float degrees)
    {
        Turn = degrees;
        _turn.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (FACING_CAMERA + degrees) * MathF.PI / 180f);
    }

    public void SetName(string name)
    {
        _name.Text = name;
        _name.Object.SetActive(NameShown && name.Length > 0);
    }

    public void SetVisible(bool visible)
    {
        _slot.Object.SetActive(visible);
        _root.SetActive(visible);
    }

    /// <summary>The part fields of a character record, as the match's dressing reads them.</summary>
    public static RuntimePlayer RecordOf(NFTData record) => new()
    {
        id = record.id,
        name = record.name,
        b = record.b,
        e = record.e,
        eC = record.eC,
        hr = record.hr,
        hrC = record.hrC,
        ha = record.ha,
        haC = record.haC,
        f = record.f,
        fC = record.fC,
        bp = record.bp,
        bpC = record.bpC,
        rarity = record.rarity,
    };

    protected override void LateUpdate()
    {
        // Stand on the bottom of the slot, as tall as the slot, wherever the layout and the window size put it.
        var rect = _slot.ScreenRect;
        var feet = _stage.StagePoint(new Vector2(rect.X + rect.Width / 2, rect.YMax));
        var head = _stage.StagePoint(new Vector2(rect.X + rect.Width / 2, rect.Y));
        _root.Transform.Position = feet;
        _root.Transform.LocalScale = new Vector3(Vector3.Distance(feet, head) / FRAMED_HEIGHT);
        if (_glowSS.ActiveSelf || _glowSSS.ActiveSelf)
        {
            _glowPhase += Time.DeltaTime * GLOW_PULSE_RATE;
            var pulse = new Vector3(1 + 0.06f * MathF.Sin(_glowPhase));
            _glowSS.Transform.LocalScale = pulse;
            _glowSSS.Transform.LocalScale = pulse;
        }
    }

    private static SceneObject Glow(SceneObject parent, string name, Color colour)
    {
        var glow = parent.CreateChild(name);
        glow.Layer = ShowroomStage.LAYER;
        glow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var renderer = glow.AddComponent<MeshRenderer>();
        renderer.Mesh = GlowMesh;
        renderer.SharedMaterial = new Material(Shader.Unlit, name) { Color = colour.WithAlpha(0.9f), Blend = BlendMode.Additive, CullBackFaces = false, RenderQueue = 3000 };
        glow.SetActive(false);
        return glow;
    }

    private static Mesh Plate()
    {
        var builder = new MeshBuilder("Showroom Plate");
        ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(1.7f, 0.1f, 1.7f) * Matrix4x4.CreateTranslation(0, -0.05f, 0), UITheme.Panel);
        ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(1.45f, 0.02f, 1.45f) * Matrix4x4.CreateTranslation(0, 0.01f, 0), Color.Lerp(UITheme.Panel, UITheme.Secondary, 0.35f));
        return builder.Build();
    }
}
