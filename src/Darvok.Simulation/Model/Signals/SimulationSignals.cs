using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;

namespace Darvok.Simulation.Model.Signals;

/// <summary>A dead robot came back; handled by the status system, then the weapons.</summary>
public interface ISignalOnRobotRespawn : ISignal
{
    void OnRobotRespawn(Frame f, EntityHandle robot);
}

/// <summary>A bullet or blast hit a robot.</summary>
public interface ISignalOnRobotHit : ISignal
{
    void OnRobotHit(Frame f, EntityHandle bullet, EntityHandle robot, Fixed64 damage);
}

/// <summary>Declared for skills; never raised.</summary>
public interface ISignalOnRobotSkillHit : ISignal
{
    void OnRobotSkillHit(Frame f, EntityHandle skill, EntityHandle robot);
}

/// <summary>A robot died; the score system counts it.</summary>
public interface ISignalOnRobotDeath : ISignal
{
    void OnRobotDeath(Frame f, EntityHandle deadRobot, EntityHandle killer);
}

/// <summary>A robot sent an emote; no system handles it.</summary>
public interface ISignalOnRobotEmoji : ISignal
{
    void OnRobotEmoji(Frame f, EntityHandle robot, int index);
}

/// <summary>The match clock ran out; pickups, weapons, bullets and the match flow react.</summary>
public interface ISignalOnGameEnded : ISignal
{
    void OnGameEnded(Frame f);
}
