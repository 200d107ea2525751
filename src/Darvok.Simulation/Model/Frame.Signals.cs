/*
 * Lets simulation code call other systems back at once when something happens in the match. Each
 * method of FrameSignals asks the engine for the enabled handlers of one signal interface and
 * calls them in turn with the frame and its own arguments. A later handler therefore sees the
 * state an earlier one changed, and the raising code continues only after the last has returned.
 * With no enabled handler, a raise does nothing.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Model;

public sealed partial class Frame
{
    /// <summary>The match's signal raise operations: synchronous calls to the enabled handlers in schedule order.</summary>
    public FrameSignals Signals => new(this);
}

/// <summary>One raise operation per signal.</summary>
public readonly struct FrameSignals
{
    private readonly Frame _frame;

    internal FrameSignals(Frame frame) => _frame = frame;

    /// <summary>
    /// Views the frame as FrameBase, where Signals is the engine's generic handler lookup and not
    /// the property Frame declares.
    /// </summary>
    private FrameBase Base => _frame;

    public void OnRobotRespawn(EntityHandle robot)
    {
        foreach (var handler in Base.Signals<ISignalOnRobotRespawn>())
        {
            handler.OnRobotRespawn(_frame, robot);
        }
    }

    /// <summary>
    /// Bullet comes before robot; both are EntityHandle, so swapped arguments would still compile.
    /// </summary>
    public void OnRobotHit(EntityHandle bullet, EntityHandle robot, Fixed64 damage)
    {
        foreach (var handler in Base.Signals<ISignalOnRobotHit>())
        {
            handler.OnRobotHit(_frame, bullet, robot, damage);
        }
    }

    public void OnRobotSkillHit(EntityHandle skill, EntityHandle robot)
    {
        foreach (var handler in Base.Signals<ISignalOnRobotSkillHit>())
        {
            handler.OnRobotSkillHit(_frame, skill, robot);
        }
    }

    public void OnRobotDeath(EntityHandle deadRobot, EntityHandle killer)
    {
        foreach (var handler in Base.Signals<ISignalOnRobotDeath>())
        {
            handler.OnRobotDeath(_frame, deadRobot, killer);
        }
    }

    public void OnRobotEmoji(EntityHandle robot, int index)
    {
        foreach (var handler in Base.Signals<ISignalOnRobotEmoji>())
        {
            handler.OnRobotEmoji(_frame, robot, index);
        }
    }

    public void OnGameEnded()
    {
        foreach (var handler in Base.Signals<ISignalOnGameEnded>())
        {
            handler.OnGameEnded(_frame);
        }
    }
}
