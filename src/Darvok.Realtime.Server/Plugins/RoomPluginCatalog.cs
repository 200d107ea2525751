namespace Darvok.Realtime.Server.Plugins;

/// <summary>The room plug-ins every host of this server offers (the service host and the game's embedded services).</summary>
public static class RoomPluginCatalog
{
    /// <summary>A fresh set of factories for one server; the lockstep relay's factory belongs in this list.</summary>
    public static IReadOnlyList<IRoomPluginFactory> Create() => [];
}
