/*
 * Checks how CustomAnimatorGraph treats faulty definitions, which fall into two groups. Faults
 * that leave the objects well formed still build, and Validate lists them with the asset's guid
 * and path; null entries and undefined enum values make the constructor throw. A further test
 * steps a graph whose transitions cannot resolve and expects the animator to stay where it is. The
 * Graph, State and Transition helpers fill in sound defaults, so a row in the data tables spells
 * out little more than the part that is broken.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using static Darvok.Deterministic.Tests.Animation.AnimatorFixture;

namespace Darvok.Deterministic.Tests.Animation;

public class CustomAnimatorGraphValidationTests
{
    /// <summary>
    /// Numbers are passed as text because an optional parameter needs a compile-time constant,
    /// which a non-zero Fixed64 cannot be; F converts them.
    /// </summary>
    private static AnimatorStateDefinition State(string name, string length = "1", string clip = "clip", string speed = "1") =>
        new() { Name = name, Clip = clip, Length = F(length), Speed = F(speed) };

    /// <summary>
    /// Called without conditions, this gives an empty array and leaves ExitTime unset, which is
    /// just what the "neither a condition nor an exit time" row needs.
    /// </summary>
    private static AnimatorTransitionDefinition Transition(string? from, string to, params AnimatorCondition[] conditions) =>
        new() { From = from, To = to, Conditions = conditions };

    /// <summary>
    /// Each row pairs a fragment of the expected message with a graph that should cause it. Keep
    /// other faults out of a row: the blend time row, for example, sets ExitTime to one, since
    /// without conditions it would otherwise also be a transition that has no way to fire.
    /// </summary>
    public static TheoryData<string, CustomAnimatorGraph> BadGraphs() => new()
    {
        {
            "unknown variable \"Sped\"",
            Graph(states: new[] { State("A"), State("B") }, transitions: new[] { Transition("A", "B", AnimatorCondition.Greater("Sped", Fixed64.One)) })
        },
        { "\"A\" has the length 0", Graph(states: new[] { State("A", length: "0") }) },
        { "\"A\" has the length -0.5", Graph(states: new[] { State("A", length: "-0.5") }) },
        { "negative speed", Graph(states: new[] { State("A", speed: "-1") }) },
        { "names no clip", Graph(states: new[] { State("A", clip: "") }) },
        { "two states are named \"A\"", Graph(states: new[] { State("A"), State("A") }) },
        {
            "two variables are named \"x\"",
            Graph(variables: new[] { AnimatorVariableDefinition.Bool("x"), AnimatorVariableDefinition.Fixed("x") })
        },
        { "a variable has an empty name", Graph(variables: new[] { AnimatorVariableDefinition.Bool("") }) },
        { "no states", Graph(states: Array.Empty<AnimatorStateDefinition>(), entry: "") },
        { "entry state \"Nowhere\"", Graph(entry: "Nowhere") },
        { "leads to the unknown state \"Z\"", Graph(transitions: new[] { Transition("A", "Z", AnimatorCondition.If("flag")) }) },
        { "leaves the unknown state \"Z\"", Graph(transitions: new[] { Transition("Z", "A", AnimatorCondition.If("flag")) }) },
        { "negative blend time", Graph(transitions: new[] { new AnimatorTransitionDefinition { From = "A", To = "B", BlendTime = F("-0.1"), ExitTime = Fixed64.One } }) },
        { "exit time 1.5", Graph(transitions: new[] { new AnimatorTransitionDefinition { From = "A", To = "B", ExitTime = F("1.5") } }) },
        { "neither a condition nor an exit time", Graph(transitions: new[] { Transition("A", "B") }) },
        { "with Greater", Graph(transitions: new[] { Transition("A", "B", AnimatorCondition.Greater("flag", Fixed64.Zero)) }) },
        { "with If", Graph(transitions: new[] { Transition("A", "B", AnimatorCondition.If("speed")) }) },
        { "with IfNot", Graph(transitions: new[] { Transition("A", "B", AnimatorCondition.IfNot("go")) }) },
    };

    /// <summary>
    /// Null selects the default, while an empty array is passed on as it is, which the "no states"
    /// row relies on. The default variables cover three kinds, so the mode rows can pick a wrong
    /// one: Greater on the Bool "flag", If on the Fixed "speed" and IfNot on the Trigger "go".
    /// </summary>
    private static CustomAnimatorGraph Graph(
        AnimatorVariableDefinition[]? variables = null,
        AnimatorStateDefinition[]? states = null,
        AnimatorTransitionDefinition[]? transitions = null,
        string entry = "A") => new(
            variables ?? new[] { AnimatorVariableDefinition.Bool("flag"), AnimatorVariableDefinition.Fixed("speed"), AnimatorVariableDefinition.Trigger("go") },
            states ?? new[] { State("A"), State("B") },
            transitions ?? Array.Empty<AnimatorTransitionDefinition>(),
            entry)
        {
            Guid = new AssetGuid(4242),
            Path = "content/bad.graph",
        };

    [Theory]
    [MemberData(nameof(BadGraphs))]
    public void A_bad_graph_is_reported_with_the_asset_named(string expected, CustomAnimatorGraph graph)
    {
        var problems = graph.Validate();
        // Exactly one problem may contain the fragment, so a fault reported twice fails here,
        // while unrelated problems in the list are tolerated. The matching message is returned for
        // the checks on guid and path.
        var problem = Assert.Single(problems, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("4242", problem);
        Assert.Contains("content/bad.graph", problem);
    }

    /// <summary>
    /// Guards against the opposite mistake, a Validate that complains about graphs with nothing
    /// wrong in them.
    /// </summary>
    [Fact]
    public void A_sound_graph_has_no_problems()
    {
        Assert.Empty(RobotGraph(1).Validate());
        Assert.Empty(LoopGraph(2, Fixed64.One, Fixed64.One, Fixed64.Half).Validate());
    }

    [Fact]
    public void A_transition_that_does_not_resolve_never_fires()
    {
        // Each transition has one flaw: an unknown target, an unknown variable, and Greater on a
        // Bool. "flag" starts out true, so the first one's condition is met from the start and
        // only the missing state "Z" holds it back.
        var graph = new CustomAnimatorGraph(
            new[] { AnimatorVariableDefinition.Bool("flag", true) },
            new[] { State("A"), State("B") },
            new[]
            {
                Transition("A", "Z", AnimatorCondition.If("flag")),
                Transition("A", "B", AnimatorCondition.If("missing")),
                Transition("A", "B", AnimatorCondition.Greater("flag", Fixed64.Zero)),
            },
            "A") { Guid = new AssetGuid(811) };
        var sim = new AnimatorFixture(graph);
        var robot = sim.AddRobot(graph: 811);

        sim.Step(10);
        // State 0 is "A", the entry. Both checks are needed, because a blend that had begun but
        // not finished would still show 0 as the current state.
        Assert.Equal(0, sim.Animator(robot).CurrentState);
        Assert.False(sim.Animator(robot).IsInTransition);
    }

    /// <summary>
    /// The rows hold delegates because building these graphs throws. Built directly in the table,
    /// they would fail while the test data is being collected, outside the assertion.
    /// </summary>
    public static TheoryData<string, Func<CustomAnimatorGraph>> BrokenDefinitions() => new()
    {
        { "missing state", () => Graph(states: new[] { State("A"), null! }) },
        { "missing variable", () => Graph(variables: new AnimatorVariableDefinition[] { null! }) },
        { "missing condition", () => Graph(transitions: new[] { Transition("A", "B", new AnimatorCondition[] { null! }) }) },
        { "undefined kind", () => Graph(variables: new[] { new AnimatorVariableDefinition { Name = "x", Kind = (AnimatorVariableKind)7 } }) },
        {
            "undefined mode",
            () => Graph(transitions: new[] { Transition("A", "B", new AnimatorCondition { Variable = "flag", Mode = (AnimatorConditionMode)9 }) })
        },
    };

    [Theory]
    [MemberData(nameof(BrokenDefinitions))]
    public void Definitions_no_content_can_produce_are_refused_when_built(string _, Func<CustomAnimatorGraph> build)
    {
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(build);
    }
}
