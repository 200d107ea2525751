using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.Session;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Core;
using Darvok.Simulation.Content.Combat;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// The real match scene with 30 robots (29 bots and the local robot on autopilot) in progress, the HUD open,
/// and the bullets in flight topped up to a number before every frame, as a busy fight keeps them.
/// </summary>
internal sealed class MatchScenario : IDisposable
{
    public const int ROBOTS = 30;

    private readonly EntityPrototypeRef _bulletPrototype = new(CombatContentIds.BulletPrototype);
    private readonly AssetRef<BulletData> _bullet = new(CombatContentIds.Bullet(0));
    private int _strays;

    public MatchScenario(bool headless, int bullets)
    {
        Bullets = bullets;
        var folder = Path.Combine(Path.GetTempPath(), "darvok-bench-match", Guid.NewGuid().ToString("N"));
        Engine = headless
            ? Engine.CreateHeadless(new EngineSettings { DataFolder = folder, TargetFrameRate = 0 })
            : new Engine(new EngineSettings { Title = "Darvok benchmark", Width = 1280, Height = 720, DataFolder = folder, TargetFrameRate = 0, VSync = false });
        ClientStartup.StartOffline(Engine, new OfflineMatchOptions { Bots = ROBOTS - 1, MatchSeconds = 600, CountdownSeconds = 1, Autopilot = true });
        for (var i = 0; i < 600 && Gameplay?.State != EGameplayState.InProgress; i++)
        {
            Engine.Step(1f / 60f);
            Gameplay ??= Engine.FindObjectOfType<Gameplay>();
        }
        // Warm-up: every pool filled, every dress and icon built.
        for (var i = 0; i < 240; i++)
        {
            TopUp();
            Engine.Step(1f / 60f);
        }
        TopUp();
        var frame = Gameplay?.PredictedFrame;
        var ui = Gameplay?.Context.UI;
        if (Gameplay?.State != EGameplayState.InProgress || frame is null || frame.ComponentCount<MyPlayer>() != ROBOTS
            || frame.ComponentCount<BulletFields>() < bullets * 9 / 10 || ui?.IsOpen<UIGameplayView>() != true)
        {
            throw new InvalidOperationException($"Expected {ROBOTS} robots, about {bullets} bullets and the HUD in a match in progress; found state {Gameplay?.State}, "
                + $"{frame?.ComponentCount<MyPlayer>()} robots, {frame?.ComponentCount<BulletFields>()} bullets.");
        }
    }

    public Engine Engine { get; }

    public Gameplay? Gameplay { get; }

    public int Bullets { get; }

    /// <summary>One frame of 1/60 s after topping the bullets up.</summary>
    public void Frame()
    {
        TopUp();
        Engine.Step(1f / 60f);
    }

    /// <summary>
    /// One frame with the game clock stopped: the runner advances no tick, so only the presentation runs (views,
    /// bars, clips, HUD, sound services, UI drawing) over the same 30 robots and bullets.
    /// </summary>
    public void PresentationFrame()
    {
        Engine.Time.TimeScale = 0;
        Engine.Step(1f / 60f);
        Engine.Time.TimeScale = 1;
    }

    /// <summary>Adds stray shots of the default weapon to the verified frame until the number is in flight (set-up of the measured state, not play).</summary>
    private void TopUp()
    {
        if (Gameplay?.VerifiedFrame is not { } frame || Gameplay.State != EGameplayState.InProgress)
        {
            return;
        }
        var missing = Bullets - frame.ComponentCount<BulletFields>();
        for (var i = 0; i < missing; i++)
        {
            var robot = GameplaySystem.FindRobot(frame, new PlayerSlot(_strays % ROBOTS));
            _strays++;
            if (!robot.IsValid)
            {
                continue;
            }
            var origin = frame.Get<Transform3D>(robot).Position + new FixedVector3(0, Fixed64.Half, 0);
            var aim = InputDirection.Decode((byte)(1 + _strays * 37 % 180));
            var d = new FixedVector3(aim.X, Fixed64.Zero, aim.Y);
            var bullet = frame.Create(_bulletPrototype);
            frame.Set(bullet, Transform3D.Create(origin + d, FixedQuaternion.LookRotation(d)));
            frame.Set(bullet, new BulletFields { BulletData = _bullet, Source = robot, Direction = d * 10 });
        }
    }

    public void Dispose()
    {
        KawaseBlur.Release(Engine);
        Engine.Dispose();
    }
}
