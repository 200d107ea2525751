/*
 * Lets a player edit the free character and pushes each choice straight to the player data and the
 * showroom model. A button press updates the body or one entry of _parts, then UpdateNFTData
 * encodes the whole selection as text, stores it in NFT_ID and shows it. The first opening loads
 * the selection from the player's stored text, and later openings keep what is in memory. Part
 * buttons are numbered shape by shape, so one index carries both shape and colour.
 */
using Darvok.Client.Core;
using Darvok.Client.Showroom;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Logging;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Garage;

/// <summary>The part a character editor button changes.</summary>
public enum ENftPart
{
    /// <summary>
    /// The values index _parts and PartBtn and match the 0 to 4 check in UpdateNFTPart, while
    /// UpdateNFTData and LoadStored pair them with record fields by hand; a change here has to be
    /// made in all of these.
    /// </summary>
    Ears = 0,
    Hair = 1,
    Hands = 2,
    Feet = 3,
    Backpack = 4,
}

/// <summary>
/// The free-character editor: a body and, for each part kind, a shape in a colour; every choice is stored as
/// the player's character at once and shown on the model.
/// </summary>
public sealed class UIChangeNftView : UICloseView
{
    private static readonly LogGroup _log = Log.For("UI");

    private bool _started;
    private string _nftID = "-1";
    private int _body;
    private readonly CharacterInfo[] _parts = new CharacterInfo[5];

    public Label? NftIdText { get; set; }

    public InputField? NameInput { get; set; }

    public NftSelectButton[] BodyBtn { get; set; } = [];

    /// <summary>Buttons per part kind, in <see cref="ENftPart"/> order.</summary>
    public NftSelectButton[][] PartBtn { get; set; } = [[], [], [], [], []];

    /// <summary>Goes on to the main menu (the first screen of a player without an owned character).</summary>
    public UIButton? ConfirmButton { get; set; }

    public int Body => _body;

    public CharacterInfo Part(ENftPart part) => _parts[(int)part];

    /// <summary>
    /// This is also the step between two shapes in the button numbering, so each row of PartBtn
    /// must be built with the same count.
    /// </summary>
    public static int ColoursOf(ENftPart part) => part == ENftPart.Backpack ? CharacterParts.BACKPACK_COLOURS : CharacterParts.COLOURS;

    public void UpdateBodyNFT(int index)
    {
        _body = index;
        UpdateSelect(BodyBtn, index);
        UpdateNFTData();
    }

    /// <summary>Button <paramref name="button"/> of a part kind: shape button / colours, colour button % colours.</summary>
    public void OnPartButton(ENftPart part, int button)
    {
        var colours = ColoursOf(part);
        // With 4 colours, for example, button 9 is shape 9 / 4 = 2 in colour 9 % 4 = 1, and
        // LoadStored goes back with 2 * 4 + 1 = 9.
        UpdateNFTPart(button / colours, button % colours, (int)part);
        UpdateSelect(PartBtn[(int)part], button);
    }

    public void UpdateNFTPart(int part, int color, int type)
    {
        // A type outside the part kinds is dropped silently. The button markers are not touched in
        // this method; OnPartButton moves them.
        if (type is < 0 or > 4)
        {
            return;
        }
        _parts[type] = new CharacterInfo(part, color);
        UpdateNFTData();
    }

    public static void UpdateSelect(NftSelectButton[] buttons, int selected)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            // An index that matches no button, such as -1, clears every marker.
            buttons[i].SetSelected(i == selected);
        }
    }

    public void UpdateNFTData()
    {
        // The record is built anew from the fields and fixed stats, so no other value of an
        // earlier stored record survives.
        var record = new NFTData
        {
            walletId = SignedInPlayer.Backend?.LoginData?.data?.wallet_id ?? "",
            id = _nftID,
            name = "Free User",
            b = _body,
            e = _parts[0].partID, eC = _parts[0].colorID,
            hr = _parts[1].partID, hrC = _parts[1].colorID,
            ha = _parts[2].partID, haC = _parts[2].colorID,
            f = _parts[3].partID, fC = _parts[3].colorID,
            bp = _parts[4].partID, bpC = _parts[4].colorID,
            lv = 0, moveSpd = 40, atkSpd = 50, rarity = 0, hp = 100, sta = 0, str = 70, stClass = 0,
        };
        var text = SignedInPlayer.Encode(record);
        _log.Info("Free character: " + text);
        // Without player data the choice is not stored, yet the model is still updated below.
        if (Global.PlayerService?.PlayerData is { } player)
        {
            player.NFT_ID = text;
        }
        NftIdText.SetTextSafe("ID:" + _nftID);
        // A null or empty car falls back to the default in the settings, and to an empty string
        // when there is no context.
        var car = Context?.Player?.Car is { Length: > 0 } chosen ? chosen : Context?.Settings.Car.DefaultCar ?? "";
        (GameUI as MenuUI)?.Garage?.ShowNFT(car, text, rotate: true);
    }

    public void OnConfirmButton()
    {
        // Closing comes first because the test below looks at what is open afterwards: the default
        // view is opened only if neither the main menu nor the garage is.
        CloseWithBack();
        if (GameUI is MenuUI menu && !menu.IsOpen<UIMainMenuView>() && !menu.IsOpen<UIGarageView>())
        {
            menu.OnpenDefaultView();
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        for (var j = 0; j < BodyBtn.Length; j++)
        {
            // Each lambda needs its own copy: a for variable is shared by its closures and would
            // equal BodyBtn.Length by the time of a click.
            var index = j;
            BodyBtn[j].Btn?.OnClick.AddListener(() => UpdateBodyNFT(index));
        }
        for (var kind = 0; kind < PartBtn.Length; kind++)
        {
            for (var j = 0; j < PartBtn[kind].Length; j++)
            {
                var (part, index) = ((ENftPart)kind, j);
                PartBtn[kind][j].Btn?.OnClick.AddListener(() => OnPartButton(part, index));
            }
        }
        ConfirmButton?.OnClick.AddListener(OnConfirmButton);
    }

    protected override void OnDeinitialize()
    {
        foreach (var button in BodyBtn.Concat(PartBtn.SelectMany(b => b)))
        {
            // The handlers are lambdas to which no reference was kept, so they cannot be removed
            // singly; this drops any other listener on the button too.
            button.Btn?.OnClick.RemoveAllListeners();
        }
        ConfirmButton?.OnClick.RemoveListener(OnConfirmButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        if (!_started)
        {
            _started = true;
            LoadStored();
        }
        // Runs on each opening, not just the first, because OnClose hid the model.
        UpdateNFTData();
    }

    protected override void OnClose() => (GameUI as MenuUI)?.Garage?.HideCar();

    private void LoadStored()
    {
        var stored = SignedInPlayer.Decode(Context?.Player?.NFT_ID ?? "");
        // When Decode gives null, a fresh record supplies the starting choices.
        var start = stored ?? new NFTData();
        _nftID = "-1";
        _body = start.b;
        _parts[0] = new CharacterInfo(start.e, start.eC);
        _parts[1] = new CharacterInfo(start.hr, start.hrC);
        _parts[2] = new CharacterInfo(start.ha, start.haC);
        _parts[3] = new CharacterInfo(start.f, start.fC);
        _parts[4] = new CharacterInfo(start.bp, start.bpC);
        NameInput?.SetTextWithoutNotify(start.name);
        UpdateSelect(BodyBtn, _body);
        for (var kind = 0; kind < PartBtn.Length; kind++)
        {
            var colours = ColoursOf((ENftPart)kind);
            // Reverses the split made in OnPartButton; the colour count depends on the kind, so it
            // is looked up for each row.
            UpdateSelect(PartBtn[kind], _parts[kind].partID * colours + _parts[kind].colorID);
        }
    }
}

/// <summary>A part choice: which shape and which of its colours.</summary>
public readonly record struct CharacterInfo(int partID, int colorID);
