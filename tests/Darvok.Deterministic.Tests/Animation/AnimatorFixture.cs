/*
 * Builds a complete small simulation around the animator system for the animation tests. The
 * constructor puts the robot graph and extra graphs into an asset database, registers the
 * components and creates the context and a first frame. Tests add robots with AddRobot, change
 * variables through Animator and move time with Step. Methods with an optional frame work on Frame
 * unless given another, which lets a test run a copy or a restored frame with the same context.
 * LoopGraph and RobotGraph build the graphs, whose states are addressed by their order in the
 * array.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Animation;

/// <summary>A robot-like graph and a small simulation that runs it at 60 ticks per second.</summary>
public sealed class AnimatorFixture
{
    /// <summary>
    /// The asset number under which the constructor adds the robot graph and which AddRobot uses by
    /// default; extra graphs need numbers of their own.
    /// </summary>
    public const ulong ROBOT_GRAPH = 700;

    /// <summary>One tick at 60 ticks per second, as the context computes it.</summary>
    public static readonly Fixed64 Tick = Fixed64.One / 60;

    /// <summary>
    /// Extra graphs must be passed here to be in the database when AddRobot or a test refers to
    /// them by number.
    /// </summary>
    public AnimatorFixture(params CustomAnimatorGraph[] extraGraphs)
    {
        Graph = RobotGraph(ROBOT_GRAPH);
        var assets = new AssetDatabase();
        assets.Add(Graph);
        foreach (var graph in extraGraphs)
        {
            assets.Add(graph);
        }
        var registry = new ComponentRegistry();
        registry.Register<Position>(serializer: Position.Serialize);
        // Components are registered before the context and the frame are built from the registry.
        CustomAnimatorSetup.Register(registry);
        System = new CustomAnimatorSystem();
        Context = new SimulationContext(registry, assets, new[] { System }, updateRate: 60);
        Frame = new FrameBase(Context);
    }

    public CustomAnimatorGraph Graph { get; }

    public CustomAnimatorSystem System { get; }

    public SimulationContext Context { get; }

    public FrameBase Frame { get; }

    /// <summary>
    /// Setting the graph reference is enough: adding the component binds it and allocates its
    /// variables in that frame's heap, so it is ready before the first step.
    /// </summary>
    public EntityHandle AddRobot(FrameBase? frame = null, ulong graph = ROBOT_GRAPH)
    {
        frame ??= Frame;
        var entity = frame.Create();
        frame.Add(entity, new CustomAnimator { Graph = new AssetRef<CustomAnimatorGraph>(new AssetGuid(graph)) });
        return entity;
    }

    /// <summary>
    /// Returns a reference into the frame, so a setter called on it changes the stored component.
    /// Assigning the result to a plain variable makes a copy instead.
    /// </summary>
    public ref CustomAnimator Animator(EntityHandle entity, FrameBase? frame = null) => ref (frame ?? Frame).Get<CustomAnimator>(entity);

    public void Step(int ticks = 1, FrameBase? frame = null)
    {
        frame ??= Frame;
        for (int i = 0; i < ticks; i++)
        {
            // The number goes up before the systems run, so a frame at number n has been updated
            // for tick n.
            frame.Number++;
            frame.UpdateSystems();
        }
    }

    /// <summary>
    /// Looks the index up in the robot graph, so it suits entities on ROBOT_GRAPH; state 0 of a
    /// loop graph would come back as "Idle".
    /// </summary>
    public string StateName(EntityHandle entity, FrameBase? frame = null) => Graph.States[Animator(entity, frame).CurrentState].Name;

    public static Fixed64 F(string text) => Fixed64.Parse(text);

    /// <summary>One looping state "Loop" that may leave for the state "Next" at an exit time.</summary>
    public static CustomAnimatorGraph LoopGraph(ulong guid, Fixed64 length, Fixed64 speed, Fixed64? exitTime = null) => new(
        new[] { AnimatorVariableDefinition.Fixed("Speed", Fixed64.One) },
        new[]
        {
            new AnimatorStateDefinition { Name = "Loop", Clip = "loop", Length = length, Speed = speed },
            new AnimatorStateDefinition { Name = "Next", Clip = "next", Length = Fixed64.One },
        },
        exitTime == null
            ? Array.Empty<AnimatorTransitionDefinition>()
            : new[] { new AnimatorTransitionDefinition { From = "Loop", To = "Next", ExitTime = exitTime } },
        "Loop")
    {
        // AddRobot finds the graph by this number. Without an exit time the graph has no
        // transitions and stays in "Loop"; with one, the move to "Next" has no condition and no
        // blend.
        Guid = new AssetGuid(guid),
        Path = $"tests/loop-{guid}.graph",
    };

    /// <summary>
    /// Idle, Run (blended on "Speed"), Attack (once, back to Idle at its end), Hurt (on the
    /// trigger "hit") and Death (from any state while "dead").
    /// </summary>
    public static CustomAnimatorGraph RobotGraph(ulong guid, string path = "robots/robot.graph") => new(
        new[]
        {
            AnimatorVariableDefinition.Bool("attack"),
            AnimatorVariableDefinition.Bool("idle", true),
            AnimatorVariableDefinition.Fixed("Speed"),
            AnimatorVariableDefinition.Bool("dead"),
            AnimatorVariableDefinition.Trigger("hit"),
        },
        new[]
        {
            new AnimatorStateDefinition { Name = "Idle", Clip = "idle", Length = Fixed64.One },
            new AnimatorStateDefinition { Name = "Run", Clip = "run", Length = F("0.5") },
            new AnimatorStateDefinition { Name = "Attack", Clip = "attack", Length = F("0.5"), Loop = false },
            new AnimatorStateDefinition { Name = "Hurt", Clip = "hurt", Length = F("0.25"), Loop = false },
            new AnimatorStateDefinition { Name = "Death", Clip = "die", Length = Fixed64.One, Loop = false },
        },
        new[]
        {
            new AnimatorTransitionDefinition { To = "Death", Conditions = new[] { AnimatorCondition.If("dead") }, BlendTime = F("0.1") },
            new AnimatorTransitionDefinition { From = "Death", To = "Idle", Conditions = new[] { AnimatorCondition.IfNot("dead") } },
            new AnimatorTransitionDefinition { To = "Hurt", Conditions = new[] { AnimatorCondition.If("hit"), AnimatorCondition.IfNot("dead") } },
            new AnimatorTransitionDefinition { From = "Hurt", To = "Idle", ExitTime = Fixed64.One },
            new AnimatorTransitionDefinition
            {
                From = "Idle", To = "Attack",
                Conditions = new[] { AnimatorCondition.If("attack"), AnimatorCondition.IfNot("idle") },
            },
            new AnimatorTransitionDefinition { From = "Attack", To = "Idle", ExitTime = Fixed64.One, BlendTime = F("0.1") },
            new AnimatorTransitionDefinition
            {
                From = "Idle", To = "Run", Conditions = new[] { AnimatorCondition.Greater("Speed", F("0.1")) }, BlendTime = F("0.25"),
            },
            new AnimatorTransitionDefinition
            {
                From = "Run", To = "Idle", Conditions = new[] { AnimatorCondition.Less("Speed", F("0.1")) }, BlendTime = F("0.25"),
            },
        },
        "Idle")
    {
        // The tests use state indexes, so the order Idle, Run, Attack, Hurt, Death must match
        // their constants. Transition order matters to a reader too: Death is listed before Hurt,
        // and Hurt also requires "dead" to be off. "idle" starts true, so Attack needs it cleared
        // as well as "attack" set.
        Guid = new AssetGuid(guid),
        Path = path,
    };
}
