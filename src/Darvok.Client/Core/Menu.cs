namespace Darvok.Client.Core;

/// <summary>The main menu's scene root: it runs matchmaking (which connects the online services) and, on activation, starts the menu music. The garage joins it later.</summary>
public sealed class Menu : Game
{
    /// <summary>The menu's way into match rooms.</summary>
    public Online.GameMatchmaking? Matchmaking { get; private set; }

    protected override void AddServices(List<GameService> services)
    {
        base.AddServices(services);
        Matchmaking = Object.AddComponent<Online.GameMatchmaking>();
        services.Add(Matchmaking);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        Context.Audio?.PlayMusic();
    }
}
