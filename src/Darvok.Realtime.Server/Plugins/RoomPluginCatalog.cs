using Darvok.Realtime.Server.Relay;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server.Plugins;

/// <summary>The room plug-ins every host of this server offers (the stand-alone host, the service host and the game's embedded services).</summary>
public static class RoomPluginCatalog
{
    /// <summary>The setting that names the folder the relay keeps clients' desync reports in (none: kept nowhere).</summary>
    public const string DESYNC_REPORTS_SETTING = "Realtime:DesyncReports";

    /// <summary>A fresh set of factories for one server: today the lockstep relay.</summary>
    /// <param name="desyncReportFolder">Where the relay writes the desync reports clients upload after a mismatch; null or empty keeps none.</param>
    public static IReadOnlyList<IRoomPluginFactory> Create(ILoggerFactory? loggerFactory = null, string? desyncReportFolder = null) =>
        [new LockstepRelayPluginFactory(new LockstepRelayOptions { DesyncReportFolder = string.IsNullOrWhiteSpace(desyncReportFolder) ? null : desyncReportFolder }, loggerFactory)];
}
