/*
 * Covers how a robot comes into being, from player data arriving in a tick or from a direct call
 * to SpawnPlayer. The tests that go through Tick or Join check what the spawn leaves behind:
 * components, the player record, the created event and the match state. The direct calls check the
 * refusals, which return EntityHandle.None and log an error instead of throwing. Each test builds
 * its own match, so no state carries over.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class SpawnTests
{
    [Fact]
    public void A_robot_is_spawned_from_the_data_recorded_and_announced()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, StartPositions = 3 });
        var player = MatchFixture.Player(2);
        match.Tick(new() { [2] = MatchFixture.Message(player, 42) });

        var robot = match.Robot(2);
        var myPlayer = match.Frame.Get<MyPlayer>(robot);
        Assert.Equal(2, myPlayer.PlayerRef.Index);
        Assert.Equal(EPlayerType.Player, myPlayer.PlayerType);
        Assert.Equal(2, match.Frame.Get<CharacterMovement>(robot).Player.Index);
        // Start positions are handed out by order of arrival, not by slot: slot 2 is the first
        // robot here and takes entry 0 of the shuffled list.
        Assert.Equal(match.User.StartPositions[0], myPlayer.StartPosition);
        Assert.Equal("P2", match.User.Players[robot].Nickname);
        Assert.Equal(robot, Assert.Single(match.Events<EventOnRobotCreated>()).Robot);
        Assert.Equal(EGameplayState.Waiting, match.Gameplay.State);
        Assert.False(myPlayer.HasStarted);
    }

    [Fact]
    public void Data_that_arrives_again_for_a_slot_with_a_robot_replaces_its_record_and_spawns_nothing()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, StartPositions = 3 });
        match.Tick(new() { [1] = MatchFixture.Message(MatchFixture.Player(1, moveSpd: 10), 5) });
        var robot = match.Robot(1);

        var again = MatchFixture.Player(1, moveSpd: 90);
        again.Nickname = "renamed";
        // The robot from the previous tick still exists, so this message takes the update path.
        // Nickname and moveSpd both change, which lets the asserts below see the new record in
        // User.Players and in the frame's player data.
        match.Tick(new() { [1] = MatchFixture.Message(again, 5) });

        Assert.Equal(new[] { robot }, match.Robots());
        Assert.Equal("renamed", match.User.Players[robot].Nickname);
        Assert.Equal(90, match.Frame.GetPlayerData(1)!.moveSpd);
        // The first tick did create a robot, so an empty list also relies on events not carrying
        // over from one tick to the next.
        Assert.Empty(match.Events<EventOnRobotCreated>());
    }

    [Fact]
    public void A_player_without_a_type_gets_no_robot_but_the_match_starts_waiting()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0, type: EPlayerType.None));
        Assert.Empty(match.Robots());
        Assert.Equal(EGameplayState.Waiting, match.Gameplay.State);
        // Waiting began during the intake; the clock then counted this tick.
        Assert.Equal(match.Frame.DeltaTime, match.Gameplay.StateTime);
    }

    [Fact]
    public void More_robots_than_the_match_expects_are_refused_with_the_count()
    {
        // There are two start positions for one expected player, so the second spawn is refused
        // because of the player count and not for want of a place.
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1, StartPositions = 2 });
        using var log = TestLog.Capture();
        var robot = match.Gameplay.SpawnPlayer(match.Frame, MatchFixture.Player(0), EPlayerType.Player);
        Assert.True(robot.IsValid);

        var refused = match.Gameplay.SpawnPlayer(match.Frame, MatchFixture.Player(1), EPlayerType.Player);
        Assert.Equal(EntityHandle.None, refused);
        Assert.Single(match.Robots());
        Assert.Contains("Cannot spawn another player. Max player count: 1", log.Errors);
    }

    [Fact]
    public void Missing_data_or_template_is_refused()
    {
        var match = new MatchFixture();
        using var log = TestLog.Capture();
        var noTemplate = MatchFixture.Player(0);
        noTemplate.CarPrototype = default;
        var unknownTemplate = MatchFixture.Player(0);
        // No template is registered under this id, so the reference is set but leads nowhere,
        // unlike the default one above.
        unknownTemplate.CarPrototype = new EntityPrototypeRef(new AssetGuid(999));

        Assert.Equal(EntityHandle.None, match.Gameplay.SpawnPlayer(match.Frame, null, EPlayerType.Player));
        Assert.Equal(EntityHandle.None, match.Gameplay.SpawnPlayer(match.Frame, noTemplate, EPlayerType.Player));
        Assert.Equal(EntityHandle.None, match.Gameplay.SpawnPlayer(match.Frame, unknownTemplate, EPlayerType.Player));
        // Null data, an unset template and an unknown template share one message, hence the count
        // of three.
        Assert.Equal(3, log.Errors.Count(e => e == "Cannot spawn player. Invalid player data."));
        Assert.Empty(match.Robots());
    }

    [Fact]
    public void A_robot_without_a_free_start_position_is_still_created_at_its_template_position()
    {
        // Two players: the first robot asks for position 1, but the map has only position 0.
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2, StartPositions = 1 });
        // Capture has to begin before Join, because the error is logged while the robot is being
        // spawned.
        using var log = TestLog.Capture();
        match.Join(MatchFixture.Player(0));

        var robot = match.Robot(0);
        Assert.Contains("No free starting position. Requested starting position: 1", log.Errors);
        // The requested position 1 is not recorded. The robot keeps 0 here and stands at the
        // template's origin, yet it is still typed and registered like any other.
        Assert.Equal(0, match.Frame.Get<MyPlayer>(robot).StartPosition);
        Assert.Equal(EPlayerType.Player, match.Frame.Get<MyPlayer>(robot).PlayerType);
        Assert.Equal(Deterministic.Math.FixedVector3.Zero, match.Frame.Get<Transform3D>(robot).Position);
        Assert.True(match.User.Players.ContainsKey(robot));
    }

    [Fact]
    public void A_robot_that_arrives_during_play_moves_in_its_first_tick()
    {
        // With no waiting time the match gets under way although just one of the three expected
        // players has joined.
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, StartPositions = 3, WaitingTime = Deterministic.Math.Fixed64.Zero });
        match.Join(MatchFixture.Player(0));
        match.Ticks(20);
        Assert.Equal(EGameplayState.InProgress, match.Gameplay.State);

        // The input is set before the tick that delivers the data, so a single tick has to create
        // the robot, mark it as started and turn the input into velocity.
        match.Inputs[2].Direction = new Deterministic.Math.FixedVector2(0, 1);
        match.Tick(new() { [2] = MatchFixture.Message(MatchFixture.Player(2), 3) });
        var late = match.Robot(2);
        Assert.True(match.Frame.Get<MyPlayer>(late).HasStarted);
        Assert.True(match.Frame.Get<CharacterMovement>(late).CanMove);
        Assert.True(match.Frame.Get<PhysicsBody3D>(late).Velocity.Z > Deterministic.Math.Fixed64.Zero);
    }
}
