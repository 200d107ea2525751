using Darvok.Client.Showroom;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Framework;

/// <summary>The menu scene's UI root: its resting state is a set of default views, and its background changes with the screen.</summary>
public class MenuUI : GameUI
{
    private bool _startInEditor;
    private MenuMatchmakingBinding? _binding;

    /// <summary>The menu's background image.</summary>
    public Image? BG { get; set; }

    /// <summary>Background pictures: 0 with the main menu, 1 with the first character selection.</summary>
    public Sprite?[] Backgrounds { get; set; } = [];

    /// <summary>The views of the menu's resting state, opened in this order.</summary>
    public UIView[] DefaultViews { get; set; } = [];

    /// <summary>The matchmaking the menu's screens call.</summary>
    public IMenuMatchmaking Matchmaking { get; set; } = new NotConnectedMatchmaking();

    /// <summary>The showroom with the player's robot and the lobby's row.</summary>
    public Showroom.Garage? Garage { get; set; }

    public void OpenDefaultViews()
    {
        foreach (var view in DefaultViews)
        {
            view.Open();
        }
    }

    /// <summary>Closes every open view that is not a default view, then opens the default views.</summary>
    public void ResetViews()
    {
        foreach (var view in Views)
        {
            if (view.IsOpen && Array.IndexOf(DefaultViews, view) < 0)
            {
                view.Close();
            }
        }
        OpenDefaultViews();
    }

    public void ChangeBG(int id)
    {
        if (BG is not null && id >= 0 && id < Backgrounds.Length)
        {
            BG.Sprite = Backgrounds[id];
        }
    }

    /// <summary>Opens the main menu (so spelled in the scene bindings).</summary>
    public void OnpenDefaultView()
    {
        Open<UIMainMenuView>();
        ChangeBG(0);
    }

    /// <summary>Whether the signed-in wallet owns a character; false without sign-in data or wallet accounts.</summary>
    public static bool IsHasNFT() => SignedInPlayer.Backend is not null && SignedInPlayer.OwnsCharacter;

    /// <summary>
    /// The first screen: an owner of characters gets the main menu with the stored choice as the player's
    /// character; anyone else first builds a free character in the editor.
    /// </summary>
    protected override void OnInitializeInternal()
    {
        // Only the real hub has matchmaking to bind; on the offline hub the screens keep saying it is not connected.
        if (SceneGame is Core.Menu { Matchmaking: { Hub: { } hub } service })
        {
            _binding = new MenuMatchmakingBinding(this, service, hub);
            Matchmaking = _binding.Matchmaking;
        }
        if (IsHasNFT())
        {
            SignedInPlayer.StoreOwned(SignedInPlayer.StoredSelection);
            _startInEditor = false;
        }
        else
        {
            _startInEditor = Get<UIChangeNftView>() is not null;
        }
    }

    protected override void OnDeinitializeInternal()
    {
        if (_binding is not null)
        {
            _binding.Dispose();
            _binding = null;
            Matchmaking = new NotConnectedMatchmaking();
        }
    }

    protected override void OnTickInternal() => _binding?.Tick();

    /// <summary>
    /// A back press never leaves the menu without a screen: the first character editor, say, has nothing below it
    /// to return to, so closing it lands on the main menu as its DONE would.
    /// </summary>
    protected override void OnBackActionHandled()
    {
        foreach (var view in Views)
        {
            if (view.IsOpen)
            {
                return;
            }
        }
        OnpenDefaultView();
    }

    protected override void OnActivate()
    {
        if (_startInEditor)
        {
            Open<UIChangeNftView>();
            ChangeBG(1);
        }
        else
        {
            OpenDefaultViews();
            ChangeBG(0);
        }
        if (Context?.Player is { Nickname.Length: 0 })
        {
            Open<UIChangeNicknameView>()?.SetData("ENTER NICKNAME", nameRequired: true);
        }
    }
}
