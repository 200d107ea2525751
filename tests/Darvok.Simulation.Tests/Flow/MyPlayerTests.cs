/*
 * Checks the MyPlayer component's start and finish flags, its connection test and its teleport.
 * The first case needs only a bare struct; the others join slot 0 in a MatchFixture, because they
 * read input flags or a transform from the frame.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class MyPlayerTests
{
    [Fact]
    public void Only_a_started_robot_can_finish()
    {
        var player = new MyPlayer();
        player.FinishGame();
        Assert.False(player.IsFinished);
        player.StartGame();
        player.FinishGame();
        Assert.True(player.HasStarted && player.IsFinished);
    }

    [Fact]
    public void A_robot_is_connected_unless_its_input_comes_from_a_player_not_present()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0));
        // This is a copy of the component, yet later answers change, because IsConnected reads the
        // input flags of the frame's current tick.
        var player = match.Frame.Get<MyPlayer>(match.Robot(0));
        Assert.True(player.IsConnected(match.Frame));

        match.Tick(flags: new() { [0] = Frame.INPUT_FLAG_PLAYER_NOT_PRESENT | 1 });
        Assert.False(player.IsConnected(match.Frame));
        // Bit 1 is set in both ticks, so only the not-present bit can account for the different
        // result.
        match.Tick(flags: new() { [0] = 1 });
        Assert.True(player.IsConnected(match.Frame));
    }

    [Fact]
    public void Teleport_writes_position_and_rotation()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0));
        var robot = match.Robot(0);
        var rotation = FixedQuaternion.EulerDegrees(Fixed64.Zero, Fixed64.FromInt(90), Fixed64.Zero);
        MyPlayer.Teleport(match.Frame, robot, new FixedVector3(1, 2, 3), rotation);
        var transform = match.Frame.Get<Transform3D>(robot);
        Assert.Equal(new FixedVector3(1, 2, 3), transform.Position);
        Assert.Equal(rotation, transform.Rotation);
    }
}
