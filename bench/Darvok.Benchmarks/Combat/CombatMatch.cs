using Darvok.Benchmarks.Simulation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Combat;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Benchmarks.Combat;

/// <summary>
/// A fight on the game's largest map with its own content: every robot walks a square and
/// presses attack in turn, and stray bullets are fired in every tick until a fixed number are
/// in flight, so each tick tests, moves and ends about the same number of bullets.
/// </summary>
internal sealed class CombatMatch
{
    // Ten seconds of play, then back to where they began: a benchmark's many ticks never reach the end of the match.
    private const int TICKS_BEFORE_RESTART = 600;

    private readonly Input[] _inputs = new Input[Input.MAX_COUNT];
    private readonly EntityPrototypeRef _bulletPrototype = new(CombatContentIds.BulletPrototype);
    private readonly AssetRef<BulletData> _strayBullet = new(CombatContentIds.Bullet(3));
    private readonly Frame? _start;
    private int _strays;

    public CombatMatch(int players, int bullets)
    {
        Players = players;
        Bullets = bullets;
        var content = GameContent.Load();
        var map = content.FindMap("Quarry")!;
        var config = content.CreateRuntimeConfig(map, players, 42);
        Frame = BenchFrames.Create(content.Assets, config, content.SimulationConfig, players, new FrameContextUser());
        BenchFrames.Join(Frame, players, slot => new RuntimePlayer
        {
            UserID = $"user-{slot}",
            Nickname = $"Robot {slot}",
            hp = 100,
            moveSpd = 40,
            atkSpd = 50,
            sta = 10,
            str = 1,
            CarPrototype = GameContent.RobotPrototype,
            PlayerType = EPlayerType.Player,
        });
        for (int i = 0; i < 60 * 15 && Frame.GetSingleton<Gameplay>().State != EGameplayState.InProgress; i++)
        {
            BenchFrames.BeginTick(Frame, _inputs, Players, Aim);
            Frame.UpdateSystems();
            Frame.ClearTickInput();
        }
        BenchFrames.RequireStarted(Frame, players, "combat benchmark");
        // Every pickup out at once, then long enough for the bullets to reach their number.
        foreach (var item in Frame.Iterate<Pickup>())
        {
            item.Component.ActivationDelay = Fixed64.Zero;
            item.Component.ActivationCooldown = Fixed64.Zero;
        }
        for (int i = 0; i < 240; i++)
        {
            Tick();
        }
        _start = new Frame(Frame.Simulation, Frame.RuntimeConfig, Frame.Context);
        _start.CopyFrom(Frame);
    }

    public int Players { get; }
    public int Bullets { get; }
    public Frame Frame { get; }

    /// <summary>One tick in the engine's order, after topping the bullets in flight up to their number; fails once the match is over.</summary>
    public void Tick()
    {
        var frame = Frame;
        if (_start != null && frame.Number - _start.Number >= TICKS_BEFORE_RESTART)
        {
            frame.CopyFrom(_start);
        }
        BenchFrames.BeginTick(frame, _inputs, Players, Aim);
        if (frame.GetSingleton<Gameplay>().State != EGameplayState.InProgress)
        {
            // Past its clock the match switches the combat systems off and a tick does almost
            // nothing: a figure from then on would not be one of combat.
            throw new InvalidOperationException($"The combat benchmark's match is over at tick {frame.Number}; it measures combat no longer.");
        }
        TopUpBullets(frame);
        frame.UpdateSystems();
        frame.ClearTickInput();
    }

    // Each robot turns its aim round in its own phase.
    private static byte Aim(int tick, int slot, int side) => (byte)(1 + (tick + slot * 7) % 180);

    private void TopUpBullets(Frame frame)
    {
        int missing = Bullets - frame.ComponentCount<BulletFields>();
        if (missing <= 0)
        {
            return;
        }
        var robot = GameplaySystem.FindRobot(frame, _strays % Players);
        if (!robot.IsValid)
        {
            return;
        }
        var origin = frame.Get<Transform3D>(robot).Position + new FixedVector3(0, Fixed64.Half, 0);
        for (int i = 0; i < missing; i++)
        {
            _strays++;
            var aim = InputDirection.Decode((byte)(1 + _strays * 37 % 180));
            var d = new FixedVector3(aim.X, Fixed64.Zero, aim.Y);
            var bullet = frame.Create(_bulletPrototype);
            frame.Set(bullet, Transform3D.Create(origin + d, FixedQuaternion.LookRotation(d)));
            frame.Set(bullet, new BulletFields { BulletData = _strayBullet, Source = robot, Direction = d * 10 });
        }
    }
}
