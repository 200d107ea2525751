using Darvok.Client.Core;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.Session;

/// <summary>Prepares the start data of a match played on this machine alone: the local player in slot 0, bots in the others.</summary>
public static class OfflineMatch
{
    private static GameContent? _content;

    /// <summary>The game's authored content, loaded once per process.</summary>
    public static GameContent Content => _content ??= GameContent.Load();

    /// <summary>The map names <paramref name="name"/> may be, for messages.</summary>
    public static string MapList => string.Join(", ", Content.MapNames);

    /// <summary>The start data; an unknown map is an <see cref="ArgumentException"/> that lists the maps.</summary>
    public static GameInfo Create(OfflineMatchOptions options, RuntimePlayer localPlayer)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(localPlayer);
        if (options.Bots is < 0 or >= PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Bots, $"An offline match has 0 to {PlayerSlot.MAX_PLAYERS - 1} bots.");
        }
        var content = options.MatchSeconds is { } seconds ? WithMatchLength(seconds) : Content;
        var map = content.FindMap(options.Map)
            ?? throw new ArgumentException($"unknown map '{options.Map}' (maps: {MapList})", nameof(options));
        var players = options.Bots + 1;
        var config = content.CreateRuntimeConfig(map, players, options.Seed);
        if (options.CountdownSeconds is { } countdown)
        {
            config.StartTime = Fixed64.FromInt(countdown);
        }
        var botSlots = Enumerable.Range(1, options.Bots).Select(i => new PlayerSlot(i)).ToArray();
        var driver = new BotSlotDriver(botSlots, options.Seed);
        return new GameInfo
        {
            RuntimeConfig = config,
            RuntimePlayer = localPlayer,
            Content = content,
            Autopilot = options.Autopilot,
            StartParams = new SessionStartParameters
            {
                Game = new MatchSessionGame(content),
                Transport = new OfflineTransport(driver, botSlots),
                RuntimeConfig = RuntimeConfig.ToByteArray(config),
                SimulationConfig = ContentIds.SimulationConfig,
                PlayerCount = players,
                LocalPlayers = [new PlayerSlot(0)],
                Mode = SessionMode.Offline,
                InputDelayTicks = 0,
                ChecksumIntervalTicks = 0,
                GameStarted = runner => driver.Runner = runner,
            },
        };
    }

    /// <summary>The content with the match clock set to <paramref name="seconds"/>, for short matches.</summary>
    public static GameContent WithMatchLength(int seconds)
    {
        var assets = GameContent.CreateAssets().Select(asset => asset is GamePlayData rules
            ? new GamePlayData { Guid = rules.Guid, Path = rules.Path, GameDuration = Fixed64.FromInt(seconds) }
            : asset);
        return GameContent.FromAssets(assets);
    }
}
