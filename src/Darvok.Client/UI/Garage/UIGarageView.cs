/*
 * Handles two separate choices: the owned character, stored as soon as its strip item is clicked,
 * and the robot model, which is only previewed until the select button writes it to the player.
 * The strip is built at the first opening and kept, while every opening sets the preview back to
 * the player's own model. Stepping changes _previewCar and then runs UpdateCar, which brings the
 * dots, the stats panel and the showroom model in line with it. Character texts come from the
 * profile list and the stats from the decoded records, both looked up by the same strip index.
 */
using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Garage;

/// <summary>
/// The garage: the strip of owned characters (the choice is stored under "nftSelect" and becomes the player's
/// character), the robot model to dress (previous, next, select), the chosen character's stats, and the way to
/// the free-character editor.
/// </summary>
public sealed class UIGarageView : UICloseView
{
    public const string NFT_SELECT = SignedInPlayer.NFT_SELECT;
    public const string STATS_FORMAT = "HP: {0} \nAttack Speed: {1} \nMove Speed: {2} \nStamina: {3} \nStrength: {4}";

    /// <summary>
    /// Items are added in the order of _entries, so one index serves both lists; it stays empty
    /// when the container or the factory is missing.
    /// </summary>
    private readonly List<UICharacterItem> _characterItems = [];
    private List<NFTData> _entries = [];
    private bool _stripBuilt;
    /// <summary>
    /// ID of the model being looked at, which may differ from PlayerCar until it is selected; empty
    /// means there is no model to show.
    /// </summary>
    private string _previewCar = "";

    public UICar? CarPanel { get; set; }

    public UIButton? NextButton { get; set; }

    public UIButton? PreviousButton { get; set; }

    public UIButton? SelectButton { get; set; }

    /// <summary>Shown while the previewed model is the player's own.</summary>
    public Label? SelectedGroup { get; set; }

    /// <summary>One dot per robot model; the previewed one is lit.</summary>
    public Image[] SelectionDots { get; set; } = [];

    /// <summary>Where the strip's items go (a horizontal row).</summary>
    public RectTransform? ItemContainer { get; set; }

    public UIButton? EditButton { get; set; }

    public Label? NftName { get; set; }

    public Label? NtfDescription { get; set; }

    public Label? NtfStats { get; set; }

    public Label? WinCountText { get; set; }

    public IReadOnlyList<UICharacterItem> CharacterItems => _characterItems;

    public string PreviewCar => _previewCar;

    /// <summary>Builds a strip item; the scene gives the look.</summary>
    public Func<RectTransform, int, UICharacterItem>? ItemFactory { get; set; }

    /// <summary>
    /// Runs as the callback of a strip item. Without owned characters the index is forced to 0, the
    /// single free entry. The choice is stored before the model is shown, because ShowPlayerModel
    /// reads the player's current data. The loop then clears the marker on the item that had it
    /// before.
    /// </summary>
    public void FocusNFT(int index)
    {
        var owned = SignedInPlayer.OwnsCharacter;
        if (!owned)
        {
            index = 0;
        }
        PersistentStorage.SetInt(NFT_SELECT, index, saveImmediately: true);
        if (owned)
        {
            SignedInPlayer.StoreOwned(index);
        }
        ShowPlayerModel();
        for (var i = 0; i < _characterItems.Count; i++)
        {
            _characterItems[i].SetFocus(i == index);
        }
        ShowDetails(index);
    }

    public void UpdateCar()
    {
        var cars = Cars;
        // An ID missing from the list gives -1, so no dot is lit.
        var at = IndexOfCar(_previewCar);
        for (var i = 0; i < SelectionDots.Length; i++)
        {
            SelectionDots[i].Color = i == at ? UITheme.Accent : UITheme.PanelEdge;
            // Spare dots are hidden: with five dots and three cars, dots 3 and 4 go dark.
            SelectionDots[i].Object.SetActive(i < cars.Count);
        }
        UpdateCarPanel();
        UpdateCarPreview();
    }

    public void UpdateCarPanel()
    {
        // No setup for this ID, or no context, hides the panel instead of leaving another model's
        // stats on it.
        var setup = Context?.Settings.Car.GetCarSetup(_previewCar);
        if (CarPanel is { } panel)
        {
            panel.Object.SetActive(setup is not null);
            if (setup is not null)
            {
                panel.SetData(setup);
            }
        }
        // The select button and the "selected" label exclude each other: the button shows only
        // while the preview differs from the player's model.
        var own = _previewCar == PlayerCar;
        SelectButton?.Object.SetActive(!own);
        SelectedGroup?.Object.SetActive(own);
    }

    public void UpdateCarPreview()
    {
        var garage = (GameUI as MenuUI)?.Garage;
        if (_previewCar.Length == 0)
        {
            garage?.HideCar();
        }
        else
        {
            garage?.ShowNFT(_previewCar, Context?.Player?.NFT_ID ?? "", rotate: true);
        }
    }

    public void OnNextButton() => Step(+1);

    public void OnPreviousButton() => Step(-1);

    public void OnSelectButton()
    {
        // Without player data nothing is written, and the panel refresh below simply shows the
        // unchanged state.
        if (Global.PlayerService?.PlayerData is { } player)
        {
            player.Car = _previewCar;
        }
        UpdateCarPanel();
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        NextButton?.OnClick.AddListener(OnNextButton);
        PreviousButton?.OnClick.AddListener(OnPreviousButton);
        SelectButton?.OnClick.AddListener(OnSelectButton);
        EditButton?.OnClick.AddListener(OnEditButton);
    }

    protected override void OnDeinitialize()
    {
        NextButton?.OnClick.RemoveListener(OnNextButton);
        PreviousButton?.OnClick.RemoveListener(OnPreviousButton);
        SelectButton?.OnClick.RemoveListener(OnSelectButton);
        EditButton?.OnClick.RemoveListener(OnEditButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        if (!_stripBuilt)
        {
            BuildStrip();
        }
        // A preview that was not selected is dropped here, so the view opens on the player's own
        // model.
        _previewCar = PlayerCar;
        UpdateCar();
    }

    protected override void OnClose() => (GameUI as MenuUI)?.Garage?.HideCar();

    private IReadOnlyList<CarSetup> Cars => Context?.Settings.Car.Cars ?? [];

    /// <summary>The player's model, or the default model while none is chosen.</summary>
    private string PlayerCar => Context?.Player?.Car is { Length: > 0 } car ? car : Context?.Settings.Car.DefaultCar ?? "";

    private int IndexOfCar(string id)
    {
        var cars = Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            if (cars[i].ID == id)
            {
                return i;
            }
        }
        return -1;
    }

    private void Step(int direction)
    {
        var cars = Cars;
        if (cars.Count == 0)
        {
            return;
        }
        var i = IndexOfCar(_previewCar);
        var n = cars.Count;
        // Wraps at both ends. With three cars, next from 2 gives 3 % 3 = 0, and previous from 0
        // gives (3 + 0 - 1) % 3 = 2. From an unknown ID, whose index is -1, next lands on 0.
        _previewCar = cars[direction > 0 ? (i + 1) % n : (n + i - 1) % n].ID;
        UpdateCar();
    }

    private void BuildStrip()
    {
        _stripBuilt = true;
        // The free player gets a one-entry list, so the strip is not empty: the decoded current
        // character, or a placeholder record when decoding gives null.
        _entries = SignedInPlayer.OwnsCharacter
            ? SignedInPlayer.Characters.Select(SignedInPlayer.ToRecord).ToList()
            : [SignedInPlayer.Decode(Context?.Player?.NFT_ID ?? "") ?? new NFTData { id = "-1", name = "Free User" }];
        if (ItemContainer is { } container && ItemFactory is { } factory)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var item = factory(container, i);
                item.NameText.SetTextSafe(_entries[i].name);
                item.SetRarity(_entries[i].rarity);
                item.SetCallback(FocusNFT, i);
                _characterItems.Add(item);
            }
        }
        // A stored index can outlive the list it was made for: 5 with three entries falls back to
        // 0, as does any index when the profile owns nothing.
        var index = SignedInPlayer.StoredSelection;
        if (!OwnsInProfile || index < 0 || index >= _entries.Count)
        {
            index = 0;
        }
        for (var i = 0; i < _characterItems.Count; i++)
        {
            // SetFocus rather than SetSelected, since SetSelected would call FocusNFT and store
            // the choice again just by opening the view.
            _characterItems[i].SetFocus(i == index);
        }
        ShowDetails(index);
    }

    /// <summary>
    /// Falls back to the signed-in player's characters when the profile is missing or its list is
    /// null or empty.
    /// </summary>
    private static NFTRecieveData[] ProfileCharacters =>
        SignedInPlayer.Backend?.CurrentProfile?.lstNft is { Length: > 0 } profile ? profile : SignedInPlayer.Characters;

    /// <summary>
    /// A first entry with id -1 marks a list that holds no owned character, so length alone does
    /// not decide.
    /// </summary>
    private static bool OwnsInProfile => ProfileCharacters is { Length: > 0 } list && list[0].id != -1;

    /// <summary>
    /// Fills the texts from two sources that may each lack the index. Without a received entry the
    /// name and description fall back to the free hero and the wins to 0. Without a record the
    /// stats label keeps its previous text.
    /// </summary>
    private void ShowDetails(int index)
    {
        var record = SignedInPlayer.OwnsCharacter
            ? (index >= 0 && index < _entries.Count ? _entries[index] : null)
            : SignedInPlayer.Decode(Context?.Player?.NFT_ID ?? "");
        var profile = ProfileCharacters;
        var received = OwnsInProfile && index >= 0 && index < profile.Length ? profile[index] : null;
        NftName.SetTextSafe(received?.nft_name ?? "Free Hero");
        NtfDescription.SetTextSafe(received?.description ?? "Built in the editor: change its parts and colours at any time.");
        if (record is not null)
        {
            NtfStats.SetTextSafe(string.Format(CultureInfo.InvariantCulture, STATS_FORMAT, record.hp, record.atkSpd, record.moveSpd, record.sta, record.str));
        }
        WinCountText.SetTextSafe(string.Format(CultureInfo.InvariantCulture, UIMainMenuView.WIN_COUNT_FORMAT, received?.win_count ?? 0));
    }

    private void ShowPlayerModel() =>
        (GameUI as MenuUI)?.Garage?.ShowNFT(PlayerCar, Context?.Player?.NFT_ID ?? "", rotate: true);

    private void OnEditButton()
    {
        // Closed first: closing hides the showroom model, which the editor then shows again.
        Close();
        OpenWithBackView<UIChangeNftView>(this);
    }
}
