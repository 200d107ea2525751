using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Deterministic.Assets;

/// <summary>How the client's scene follows the map asset when a match loads.</summary>
public enum AutoLoadSceneFromMapMode
{
    Disabled = 0,
    Legacy = 1,
    UnloadPreviousSceneThenLoad = 2,
    LoadThenUnloadPreviousScene = 3,
}

/// <summary>Navigation settings; no system of the arena navigates, so there is nothing to tune.</summary>
public sealed class NavigationSettings
{
}

/// <summary>Entity-store settings.</summary>
public sealed class EntitySettings
{
    /// <summary>Entity slots reserved up front, so early ticks do not grow the tables.</summary>
    public int InitialEntityCapacity { get; init; } = 256;
}

/// <summary>The engine's configuration asset.</summary>
public sealed class SimulationConfig : AssetObject
{
    /// <summary>The identifier the default configuration is registered under.</summary>
    public const ulong DEFAULT_ID = 5;

    public NavigationSettings Navigation { get; init; } = new();

    /// <summary>Physics settings, including the ordered physics layer names.</summary>
    public PhysicsSettings Physics { get; init; } = new();

    public EntitySettings Entities { get; init; } = new();

    public AutoLoadSceneFromMapMode AutoLoadSceneFromMap { get; init; } = AutoLoadSceneFromMapMode.UnloadPreviousSceneThenLoad;

    public int DeltaTimeType { get; init; }

    public int HeapPageShift { get; init; } = 15;

    public int HeapPageCount { get; init; } = 256;

    public int HeapExtraCount { get; init; }

    /// <summary>Worker threads the engine may use; the match's systems still run one after another.</summary>
    public int ThreadCount { get; init; } = 2;

    public Fixed64 ChecksumSnapshotHistoryLengthSeconds { get; init; } = Fixed64.FromInt(3);
}
