/*
 * Checks how an animator reacts when a variable name is unknown or of another kind, or when its
 * graph id has no asset: setters leave the simulation state alone, reads give a default, and one
 * error is logged however often the call repeats. A LogCapture is installed before the
 * AnimatorFixture is built, the animator is driven through several calls, and the captured errors
 * are then counted by their text. The log sink is shared by the whole process, so the class joins
 * the collection that runs without parallelism.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Animation;

[Collection(SimulationLogCollection.NAME)]
public class AnimatorVariableErrorTests
{
    [Fact]
    public void Setting_an_unknown_name_logs_once_and_changes_nothing()
    {
        using var log = new LogCapture();
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        ulong before = sim.Frame.CalculateChecksum();

        // Nine failing calls must give one error, so the report has to be remembered across the
        // three setters and not only across repeats of one. The capital letter matters: the robot
        // graph has a "dead" variable, and "Dead" must not match it.
        for (int i = 0; i < 3; i++)
        {
            sim.Animator(robot).SetBool(sim.Frame, "Dead", true);
            sim.Animator(robot).SetFixed(sim.Frame, "Dead", Fixed64.One);
            sim.Animator(robot).SetTrigger(sim.Frame, "Dead");
        }

        Assert.Equal(before, sim.Frame.CalculateChecksum());
        var errors = log.Errors("\"Dead\"");
        Assert.Single(errors);
        Assert.Contains("robots/robot.graph", errors[0]);
    }

    [Theory]
    [InlineData("Speed", "bool")]
    [InlineData("dead", "fixed")]
    [InlineData("dead", "trigger")]
    [InlineData("hit", "bool")]
    public void Setting_a_variable_of_another_kind_logs_once_and_changes_nothing(string name, string setter)
    {
        using var log = new LogCapture();
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        ulong before = sim.Frame.CalculateChecksum();

        for (int i = 0; i < 2; i++)
        {
            // Taken by ref so that the setter acts on the component stored in the frame. With a
            // copy, the checksum would stay the same even if the setter wrote something.
            ref var animator = ref sim.Animator(robot);
            switch (setter)
            {
                case "bool": animator.SetBool(sim.Frame, name, true); break;
                case "fixed": animator.SetFixed(sim.Frame, name, Fixed64.FromInt(5)); break;
                default: animator.SetTrigger(sim.Frame, name); break;
            }
        }

        Assert.Equal(before, sim.Frame.CalculateChecksum());
        Assert.Single(log.Errors($"\"{name}\"", "robots/robot.graph"));
    }

    [Fact]
    public void The_error_comes_once_per_graph_and_name()
    {
        using var log = new LogCapture();
        var second = AnimatorFixture.RobotGraph(710, "robots/second.graph");
        var sim = new AnimatorFixture(second);
        var a = sim.AddRobot();
        var b = sim.AddRobot();
        var c = sim.AddRobot(graph: 710);

        // Robots a and b share one graph and c uses the other, so nine calls come down to two
        // names times two graphs, four errors in all. The read of "jump" must not add a second
        // error to the one from the setter.
        foreach (var robot in new[] { a, b, c })
        {
            sim.Animator(robot).SetBool(sim.Frame, "jump", true);
            sim.Animator(robot).SetBool(sim.Frame, "fly", true);
            _ = sim.Animator(robot).GetBool(sim.Frame, "jump");
        }

        Assert.Single(log.Errors("\"jump\"", "robots/robot.graph"));
        Assert.Single(log.Errors("\"fly\"", "robots/robot.graph"));
        Assert.Single(log.Errors("\"jump\"", "robots/second.graph"));
        Assert.Single(log.Errors("\"fly\"", "robots/second.graph"));
    }

    [Fact]
    public void Reading_an_unknown_name_gives_the_default_and_logs_once()
    {
        using var log = new LogCapture();
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();

        Assert.False(sim.Animator(robot).GetBool(sim.Frame, "running"));
        Assert.Equal(Fixed64.Zero, sim.Animator(robot).GetFixed(sim.Frame, "running"));
        // "idle" exists in the graph but is not a Fixed, so it takes the other error path and
        // still reads as zero.
        Assert.Equal(Fixed64.Zero, sim.Animator(robot).GetFixed(sim.Frame, "idle"));
        Assert.Single(log.Errors("\"running\""));
        Assert.Single(log.Errors("\"idle\"", "not a Fixed"));
    }

    [Fact]
    public void An_animator_whose_graph_is_missing_stands_still_and_is_reported_once()
    {
        using var log = new LogCapture();
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot(graph: 987654);
        ulong before = sim.Frame.CalculateChecksum();

        sim.Animator(robot).SetBool(sim.Frame, "dead", true);
        sim.Step(3);
        // The steps advanced the frame number by three. Winding it back keeps the tick count out
        // of the comparison, so a checksum difference would mean that something else changed.
        sim.Frame.Number -= 3;

        Assert.Equal(before, sim.Frame.CalculateChecksum());
        Assert.False(sim.Animator(robot).IsBound);
        Assert.False(CustomAnimatorView.TryRead(sim.Frame, robot, out _));
        Assert.Single(log.Errors("987654"));
    }
}
