using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Framework;

/// <summary>The menu scene's UI root: its resting state is a set of default views, and its background changes with the screen.</summary>
public class MenuUI : GameUI
{
    /// <summary>The menu's background image.</summary>
    public Image? BG { get; set; }

    /// <summary>Background pictures: 0 with the main menu, 1 with the first character selection.</summary>
    public Sprite?[] Backgrounds { get; set; } = [];

    /// <summary>The views of the menu's resting state, opened in this order.</summary>
    public UIView[] DefaultViews { get; set; } = [];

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

    protected override void OnActivate() => OpenDefaultViews();
}
