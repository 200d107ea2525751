using Darvok.Realtime.Server.Plugins;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Realtime.Server.Relay;

/// <summary>Makes the lockstep relay of each room that names <see cref="LockstepRelayOptions.PLUGIN_NAME"/> among its plug-ins.</summary>
public sealed class LockstepRelayPluginFactory : IRoomPluginFactory
{
    private readonly LockstepRelayOptions _options;
    private readonly ILoggerFactory _loggerFactory;

    public LockstepRelayPluginFactory(LockstepRelayOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        _options = options ?? new LockstepRelayOptions();
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
    }

    public string Name => LockstepRelayOptions.PLUGIN_NAME;

    /// <summary>Counters over every relay this factory made.</summary>
    public LockstepRelayStatistics Statistics { get; } = new();

    /// <summary>The relays of the rooms that are open (server loop thread only): for tests and tools that look inside.</summary>
    internal List<LockstepRelayPlugin> Open { get; } = [];

    public IRoomPlugin Create()
    {
        var relay = new LockstepRelayPlugin(_options, Statistics, _loggerFactory.CreateLogger<LockstepRelayPlugin>(), Open);
        Open.Add(relay);
        return relay;
    }
}
