using Darvok.Deterministic.Core;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The match itself: its state, clock and start positions (a singleton).</summary>
public partial struct Gameplay
{
    public EGameplayState State;

    /// <summary>Map entities whose transforms are the start positions.</summary>
    public EntityHandleList StartPositions;

    /// <summary>Seconds played in <see cref="EGameplayState.InProgress"/>.</summary>
    public Fixed64 GameTimer;

    /// <summary>Seconds since the last change of <see cref="State"/>.</summary>
    public Fixed64 StateTime;

    /// <summary>The asset that built the component from its template; nothing reads it.</summary>
    public AssetGuid Prototype;

    public static void Serialize(ref Gameplay value, FrameSerializer serializer)
    {
        int state = (int)value.State;
        serializer.Serialize(ref state);
        value.State = (EGameplayState)state;
        serializer.SerializeList(ref value.StartPositions);
        serializer.Serialize(ref value.GameTimer);
        serializer.Serialize(ref value.StateTime);
        serializer.Serialize(ref value.Prototype);
    }
}
