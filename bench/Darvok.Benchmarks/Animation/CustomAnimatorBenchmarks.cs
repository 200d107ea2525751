/*
 * Measures animator cost on one simulation frame that Setup fills with entities sharing a single
 * four-state graph. SetVariables writes the graph's inputs by name, with patterns driven by a
 * running tick so that the entities keep changing state. SetVariablesAndStep makes the same writes
 * and then runs the frame's systems, so its figure includes the cost of SetVariables. Both methods
 * need Setup to have run, and both move the shared tick forward.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;

namespace Darvok.Benchmarks.Animation;

/// <summary>A match's worth of robots (30): the game's variable writes and one animation tick.</summary>
[MemoryDiagnoser]
public class CustomAnimatorBenchmarks
{
    private const int ROBOTS = 30;

    private FrameBase _frame = null!;
    private EntityHandle[] _robots = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        var graph = RobotGraph();
        var assets = new AssetDatabase();
        // The same graph object goes into the asset database and, further down, into each entity's
        // component, so there is one graph for 30 animators.
        assets.Add(graph);
        var registry = new ComponentRegistry();
        CustomAnimatorSetup.Register(registry);
        var context = new SimulationContext(registry, assets, new[] { new CustomAnimatorSystem() }, updateRate: 60);
        _frame = new FrameBase(context);
        _robots = new EntityHandle[ROBOTS];
        for (int i = 0; i < ROBOTS; i++)
        {
            _robots[i] = _frame.Create();
            _frame.Add(_robots[i], new CustomAnimator { Graph = graph });
        }
    }

    /// <summary>What the movement, weapon and health systems write per robot and tick, by name.</summary>
    [Benchmark]
    public void SetVariables()
    {
        // Advancing the tick first makes each call write a new point of the patterns below. Adding
        // i shifts each robot by one tick, so the robots do not change state in step: at tick 20,
        // robot 0 is at 20 and robot 29 at 49.
        _tick++;
        for (int i = 0; i < ROBOTS; i++)
        {
            // Taken by ref so that the setters work on the component held by the frame and not on
            // a local copy.
            ref var animator = ref _frame.Get<CustomAnimator>(_robots[i]);
            // Speed is 3 for 45 ticks and 0 for the next 45, values on either side of the graph's
            // 0.1 threshold, so Idle and Run alternate.
            animator.SetFixed(_frame, "Speed", (_tick + i) % 90 < 45 ? Fixed64.FromInt(3) : Fixed64.Zero);
            // True for 5 ticks in 40, at remainders 0 to 4; "idle" is written as its opposite.
            bool attacking = (_tick + i) % 40 < 5;
            animator.SetBool(_frame, "attack", attacking);
            animator.SetBool(_frame, "idle", !attacking);
            // True for remainders 281 to 299, which is 19 ticks in 300.
            animator.SetBool(_frame, "dead", (_tick + i) % 300 > 280);
        }
    }

    /// <summary>One tick of the animation system over every robot, after the variable writes.</summary>
    [Benchmark]
    public void SetVariablesAndStep()
    {
        SetVariables();
        // The frame number is advanced by hand because the systems are run directly here, with no
        // session around the frame to count ticks.
        _frame.Number++;
        _frame.UpdateSystems();
    }

    private static CustomAnimatorGraph RobotGraph()
    {
        // Fractions are parsed from decimal text, so no floating-point value enters the
        // fixed-point graph.
        static Fixed64 F(string text) => Fixed64.Parse(text);
        return new CustomAnimatorGraph(
            new[]
            {
                AnimatorVariableDefinition.Bool("attack"),
                AnimatorVariableDefinition.Bool("idle", true),
                AnimatorVariableDefinition.Fixed("Speed"),
                AnimatorVariableDefinition.Bool("dead"),
            },
            new[]
            {
                new AnimatorStateDefinition { Name = "Idle", Clip = "idle", Length = Fixed64.One },
                new AnimatorStateDefinition { Name = "Run", Clip = "run", Length = F("0.5") },
                new AnimatorStateDefinition { Name = "Attack", Clip = "attack", Length = F("0.5"), Loop = false },
                new AnimatorStateDefinition { Name = "Death", Clip = "die", Length = Fixed64.One, Loop = false },
            },
            new[]
            {
                new AnimatorTransitionDefinition { To = "Death", Conditions = new[] { AnimatorCondition.If("dead") }, BlendTime = F("0.1") },
                new AnimatorTransitionDefinition { From = "Death", To = "Idle", Conditions = new[] { AnimatorCondition.IfNot("dead") } },
                new AnimatorTransitionDefinition { From = "Idle", To = "Attack", Conditions = new[] { AnimatorCondition.If("attack") } },
                new AnimatorTransitionDefinition { From = "Run", To = "Attack", Conditions = new[] { AnimatorCondition.If("attack") } },
                new AnimatorTransitionDefinition { From = "Attack", To = "Idle", ExitTime = Fixed64.One, BlendTime = F("0.1") },
                new AnimatorTransitionDefinition { From = "Idle", To = "Run", Conditions = new[] { AnimatorCondition.Greater("Speed", F("0.1")) }, BlendTime = F("0.25") },
                new AnimatorTransitionDefinition { From = "Run", To = "Idle", Conditions = new[] { AnimatorCondition.Less("Speed", F("0.1")) }, BlendTime = F("0.25") },
            },
            "Idle")
        {
            Guid = new AssetGuid(1),
            Path = "bench/robot.graph",
        };
    }
}
