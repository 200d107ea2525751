using System.Runtime.InteropServices;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// A frame of real play saved in the middle of a match: the game's own content on one of its
/// maps, every slot played by the bot brain from the start, and, for a busy match, bullets in
/// flight topped up through the weapons' own spawning operation during the last second before
/// the frame is saved (the bots alone keep fewer). The bots' inputs for the ticks after the
/// saved one are recorded, so copies of the frame re-simulate the very ticks the match played.
/// </summary>
internal sealed class RealMatch
{
    /// <summary>Ticks after the saved frame whose inputs are recorded: the deepest re-simulation measured.</summary>
    public const int RECORDED_TICKS = 60;

    private const int SEED = 7;
    private const int TOP_UP_TICKS = 60;

    // Half way through the match clock, after the waiting room and the countdown.
    private const int SAVED_TICK = (MatchRulesContent.WAITING_TIME_SECONDS + MatchRulesContent.START_TIME_SECONDS
        + MatchRulesContent.GAME_DURATION_SECONDS / 2) * MatchSessionGame.UPDATE_RATE;

    private readonly Input[,] _recorded;

    private RealMatch(RealMatchCase match, Frame saved, Input[,] recorded)
    {
        Case = match;
        Saved = saved;
        _recorded = recorded;
    }

    public RealMatchCase Case { get; }

    /// <summary>The frame as the match left it; never simulated further.</summary>
    public Frame Saved { get; }

    public int Robots => Case.Robots;

    /// <summary>Plays the match of <paramref name="match"/> up to its saved frame and records the inputs after it.</summary>
    public static RealMatch Play(RealMatchCase match)
    {
        int robots = match.Robots;
        var play = new BotPlay(match.Map, robots, SEED);
        var frame = play.Frame;
        while (frame.Number < SAVED_TICK)
        {
            play.Step();
            if (match.Bullets > 0 && frame.Number > SAVED_TICK - TOP_UP_TICKS)
            {
                TopUpBullets(frame, match.Bullets);
            }
        }

        var saved = new Frame(frame.Simulation, frame.RuntimeConfig, frame.Context);
        saved.CopyFrom(frame);
        var recorded = new Input[RECORDED_TICKS, robots];
        for (int tick = 0; tick < RECORDED_TICKS; tick++)
        {
            play.Step();
            play.Inputs.CopyTo(MemoryMarshal.CreateSpan(ref recorded[tick, 0], robots));
            TopUpBullets(frame, match.Bullets);
        }
        var real = new RealMatch(match, saved, recorded);
        real.Require(saved, "the saved frame");
        return real;
    }

    /// <summary>A frame of the same simulation to copy the saved one into and simulate.</summary>
    public Frame NewFrame() => new(Saved.Simulation, Saved.RuntimeConfig, Saved.Context);

    /// <summary>Makes <paramref name="frame"/> the saved frame again.</summary>
    public void Restore(Frame frame) => frame.CopyFrom(Saved);

    /// <summary>
    /// Opens the next tick of a frame copied from the saved one with the recorded inputs (the
    /// runner's order: tick number, cleared events and tick input, then every slot's input).
    /// </summary>
    public void BeginTick(Frame frame)
    {
        int recorded = frame.Number - Saved.Number;
        if ((uint)recorded >= RECORDED_TICKS)
        {
            throw new InvalidOperationException($"Only {RECORDED_TICKS} ticks after the saved frame are recorded; tick {frame.Number} is not.");
        }
        frame.Number++;
        ((Deterministic.Frames.FrameBase)frame).Events.Clear();
        frame.ClearTickInput();
        for (int slot = 0; slot < Robots; slot++)
        {
            frame.SetPlayerInput(slot, _recorded[recorded, slot]);
        }
    }

    /// <summary>The next recorded tick, whole; in a busy match the bullets are then topped up again, as when it was recorded.</summary>
    public void Tick(Frame frame)
    {
        BeginTick(frame);
        frame.UpdateSystems();
        TopUpBullets(frame, Case.Bullets);
    }

    /// <summary>
    /// Refuses a frame that is not what the benchmarks claim to measure: the match must be in
    /// play with every robot, the combat systems running, and the bullets in flight near their
    /// target (a busy match) or some in flight at all (ordinary play).
    /// </summary>
    public void Require(Frame frame, string what)
    {
        RequirePlay(frame, what);
        int bullets = frame.ComponentCount<BulletFields>();
        bool near = Case.Bullets > 0 ? System.Math.Abs(bullets - Case.Bullets) * 10 <= Case.Bullets : bullets > 0;
        if (!near)
        {
            throw new InvalidOperationException($"{Case}: {what} has {bullets} bullets in flight, not near {(Case.Bullets > 0 ? Case.Bullets : "some")}.");
        }
    }

    /// <summary>
    /// Refuses a match whose recorded ticks leave real play: <paramref name="frame"/> is copied
    /// from the saved one, plays them all and must still be in play (a busy one with its bullets
    /// near their target); it is left at the saved frame again.
    /// </summary>
    public void RequireRecordedTicks(Frame frame)
    {
        Restore(frame);
        for (int tick = 0; tick < RECORDED_TICKS; tick++)
        {
            Tick(frame);
        }
        string what = $"the copy {RECORDED_TICKS} ticks on";
        RequirePlay(frame, what);
        if (Case.Bullets > 0)
        {
            Require(frame, what);
        }
        Restore(frame);
    }

    /// <summary>Refuses a frame whose match is not in play with every robot and the combat systems running.</summary>
    public void RequirePlay(Frame frame, string what)
    {
        var state = frame.GetSingleton<Gameplay>().State;
        if (state != EGameplayState.InProgress)
        {
            throw new InvalidOperationException($"{Case}: in {what} the match is {state}, not in progress.");
        }
        if (frame.ComponentCount<MyPlayer>() != Robots)
        {
            throw new InvalidOperationException($"{Case}: {what} holds {frame.ComponentCount<MyPlayer>()} robots, not {Robots}.");
        }
        if (!frame.IsSystemEnabled<BulletSystem>() || !frame.IsSystemEnabled<WeaponSystem>() || !frame.IsSystemEnabled<PickupSystem>()
            || !frame.IsSystemEnabled<GameplaySystem>())
        {
            throw new InvalidOperationException($"{Case}: in {what} a combat or match system is switched off.");
        }
    }

    /// <summary>
    /// Fires stray shots from the living robots in turn until <paramref name="target"/> bullets
    /// are in flight (none when it is 0), each along its own direction, through
    /// <see cref="WeaponSystem.SpawnBullet"/> with a copy of the robot's weapon in hand: the
    /// bullets are the game's own and the robots' magazines stay as the bots left them. Depends
    /// on the frame alone, so a re-simulated tick fires the same shots.
    /// </summary>
    private static void TopUpBullets(Frame frame, int target)
    {
        int missing = target - frame.ComponentCount<BulletFields>();
        int robots = frame.ComponentCount<MyPlayer>();
        for (int shot = frame.Number * 7; missing > 0 && shot < frame.Number * 7 + target * 4; shot++)
        {
            var robot = GameplaySystem.FindRobot(frame, shot % robots);
            if (!robot.IsValid || frame.Get<Status>(robot).IsDead)
            {
                continue;
            }
            var weapon = frame.Get<WeaponInventory>(robot).Weapons[WeaponSystem.DEFAULT_SLOT];
            var aim = InputDirection.Decode((byte)(1 + shot * 37 % 180));
            WeaponSystem.SpawnBullet(frame, robot, ref weapon, new FixedVector2(aim.X, aim.Y));
            missing--;
        }
    }
}
