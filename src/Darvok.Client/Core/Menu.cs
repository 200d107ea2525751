namespace Darvok.Client.Core;

/// <summary>The main menu's scene root: on activation it starts the menu music. Matchmaking and the garage join it later.</summary>
public sealed class Menu : Game
{
    protected override void OnActivate()
    {
        base.OnActivate();
        Context.Audio?.PlayMusic();
    }
}
