using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>Spawns a robot for every player-data message taken in.</summary>
public sealed class SpawnSystem : SystemBase, ISignalOnPlayerDataSet
{
    public void OnPlayerDataSet(FrameBase frame, PlayerSlot player)
    {
        var record = frame.GetPlayerDataRecord(player)!;
        var data = (TestPlayerData)record.Decoded!;
        var robot = frame.Create();
        frame.Add(robot, new TestRobot { Slot = player.Index, Position = new FixedVector2(data.StartX, 0) });
        frame.RaiseEvent(new RobotSpawnedEvent { Robot = robot, Slot = player.Index, ActorId = record.ActorId });
    }
}

/// <summary>Moves each robot by its slot's input and reports held buttons.</summary>
public sealed class MoveSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        var game = (TestFrame)frame;
        foreach (var item in frame.Iterate<TestRobot>())
        {
            ref var robot = ref item.Component;
            var input = game.Input(robot.Slot);
            robot.Position = new FixedVector2(
                robot.Position.X + Fixed64.FromInt(input.X) * frame.DeltaTime,
                robot.Position.Y + Fixed64.FromInt(input.Y) * frame.DeltaTime);
            if (input.IsDown)
            {
                robot.Presses++;
            }
        }
        for (int slot = 0; slot < frame.PlayerCount; slot++)
        {
            if (game.Input(slot).IsDown)
            {
                frame.RaiseEvent(new ButtonDownEvent { Slot = slot });
            }
        }
    }
}

/// <summary>Applies ping commands: the value goes into the counter and out as an event.</summary>
public sealed class PingSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        for (int slot = 0; slot < frame.PlayerCount; slot++)
        {
            if (frame.GetPlayerCommand(slot) is PingCommand ping)
            {
                ((TestFrame)frame).Counter += ping.Value * 1000;
                frame.RaiseEvent(new PingedEvent { Slot = slot, Value = ping.Value });
            }
        }
    }
}

/// <summary>Switches the counter off for good when any slot asks for it.</summary>
public sealed class StopSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        var game = (TestFrame)frame;
        for (int slot = 0; slot < frame.PlayerCount; slot++)
        {
            if ((game.Input(slot).Buttons & TestInput.STOP_COUNTER) != 0 && frame.IsSystemEnabled<CounterSystem>())
            {
                frame.SystemDisable<CounterSystem>();
                frame.RaiseEvent(new CounterStoppedEvent { Counter = game.Counter });
            }
        }
    }
}

/// <summary>Counts ticks; remembers every tick it ran in, on any frame, for the tests.</summary>
public sealed class CounterSystem(List<(int Tick, bool Verified)>? runs) : SystemBase
{
    public override void Update(FrameBase frame)
    {
        ((TestFrame)frame).Counter++;
        runs?.Add((frame.Number, frame.IsVerified));
    }
}
