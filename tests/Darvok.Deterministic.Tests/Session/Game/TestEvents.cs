using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>Raised in every tick, predicted ones too, in which a slot holds its button down.</summary>
public struct ButtonDownEvent : ISimulationEvent
{
    public int Slot;
    public static int EventId => 0;
}

/// <summary>Raised when a robot is spawned from player data; verified ticks only.</summary>
public struct RobotSpawnedEvent : ISimulationEvent
{
    public EntityHandle Robot;
    public int Slot;
    public int ActorId;
    public static int EventId => 1;
    public static bool VerifiedOnly => true;
}

/// <summary>Raised when a slot's ping command is applied.</summary>
public struct PingedEvent : ISimulationEvent
{
    public int Slot;
    public int Value;
    public static int EventId => 2;
}

/// <summary>Raised in the tick the counter system is switched off.</summary>
public struct CounterStoppedEvent : ISimulationEvent
{
    public int Counter;
    public static int EventId => 3;
}
