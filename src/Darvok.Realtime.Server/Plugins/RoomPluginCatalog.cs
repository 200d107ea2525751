using Darvok.Realtime.Server.Relay;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server.Plugins;

/// <summary>The room plug-ins every host of this server offers (the stand-alone host, the service host and the game's embedded services).</summary>
public static class RoomPluginCatalog
{
    /// <summary>A fresh set of factories for one server: today the lockstep relay.</summary>
    public static IReadOnlyList<IRoomPluginFactory> Create(ILoggerFactory? loggerFactory = null) =>
        [new LockstepRelayPluginFactory(loggerFactory: loggerFactory)];
}
