using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Content.Combat;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content;

/// <summary>
/// The catalogue of authored content: every asset in one <see cref="AssetDatabase"/>, validated
/// when it is loaded, and the maps by name. Each load builds fresh assets, so a database that a
/// match froze never constrains the next one.
/// </summary>
public sealed class GameContent
{
    private GameContent(AssetDatabase assets, IReadOnlyList<ArenaMap> maps)
    {
        Assets = assets;
        Maps = maps;
        MapNames = maps.Select(m => m.Name).ToArray();
        SimulationConfig = assets.FindAsset<SimulationConfig>(ContentIds.SimulationConfig)!;
        GamePlay = assets.FindAsset<GamePlayData>(ContentIds.GamePlay)!;
    }

    public AssetDatabase Assets { get; }

    /// <summary>The maps in the order players see them; the first is the default.</summary>
    public IReadOnlyList<ArenaMap> Maps { get; }

    public IReadOnlyList<string> MapNames { get; }

    public SimulationConfig SimulationConfig { get; }

    /// <summary>The match rules every match uses.</summary>
    public GamePlayData GamePlay { get; }

    /// <summary>The template every robot is made from.</summary>
    public static EntityPrototypeRef RobotPrototype => ContentIds.Robot;

    /// <summary>The map with this name (letter case ignored), or null.</summary>
    public ArenaMap? FindMap(string name) =>
        Maps.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The configuration of a match on <paramref name="map"/> for <paramref name="playerCount"/> robots, with this catalogue's rules.</summary>
    public RuntimeConfig CreateRuntimeConfig(ArenaMap map, int playerCount, int seed)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (playerCount < 1 || playerCount > PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, $"A match has 1 to {PlayerSlot.MAX_PLAYERS} players.");
        }
        return new RuntimeConfig
        {
            Seed = seed,
            Map = map.Guid,
            SimulationConfig = SimulationConfig,
            PlayerCount = (byte)playerCount,
            WaitingTime = Fixed64.FromInt(MatchRulesContent.WAITING_TIME_SECONDS),
            StartTime = Fixed64.FromInt(MatchRulesContent.START_TIME_SECONDS),
            GameConfigData = GamePlay.Guid,
        };
    }

    /// <summary>The game's own content, validated.</summary>
    /// <exception cref="ContentValidationException">The content is not sound.</exception>
    public static GameContent Load() => FromAssets(CreateAssets());

    /// <summary>A catalogue over the given assets, validated first.</summary>
    /// <exception cref="ContentValidationException">The assets are not sound; every problem names its asset.</exception>
    public static GameContent FromAssets(IEnumerable<AssetObject?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var list = assets.ToArray();
        var problems = ContentValidator.Validate(list);
        if (problems.Count > 0)
        {
            throw new ContentValidationException(problems);
        }
        var database = new AssetDatabase();
        foreach (var asset in list)
        {
            database.Add(asset!);
        }
        return new GameContent(database, list.OfType<ArenaMap>().ToArray());
    }

    /// <summary>Fresh instances of every authored asset, maps last and in catalogue order.</summary>
    public static IReadOnlyList<AssetObject> CreateAssets()
    {
        var config = SimulationConfigContent.Create();
        int defaultLayer = config.Physics.GetLayerIndex("Default");
        int ignoreLayer = config.Physics.GetLayerIndex("Ignore");
        int playerLayer = config.Physics.GetLayerIndex("Player");
        int pickupLayer = config.Physics.GetLayerIndex("Pickup");
        var courtyard = CourtyardMap.Create(defaultLayer);
        var quarry = QuarryMap.Create(defaultLayer);
        courtyard.Map = PickupPlacement.WithPickups(courtyard.Map);
        quarry.Map = PickupPlacement.WithPickups(quarry.Map);
        var combat = CombatContent.CreateAssets(pickupLayer);
        return new AssetObject[]
        {
            config,
            MatchRulesContent.CreateGamePlay(),
            MatchRulesContent.CreateStatus(),
            MatchRulesContent.CreateMovement(),
            RobotContent.CreateAnimatorGraph(),
            RobotContent.CreateSkill(),
            RobotContent.CreateSkillInventory(),
            RobotContent.CreatePrototype(playerLayer),
            MapEntityContent.CreateStartPosition(),
            MapEntityContent.CreatePickupSpot(),
            MapEntityContent.CreateSmallBush(ignoreLayer),
            MapEntityContent.CreateLongBush(ignoreLayer),
        }
            .Concat(combat)
            .Concat(new AssetObject[]
        {
            courtyard.Gameplay,
            quarry.Gameplay,
            courtyard.Map,
            quarry.Map,
        }).ToArray();
    }
}
