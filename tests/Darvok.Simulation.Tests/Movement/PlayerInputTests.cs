/*
 * Checks what a tick makes of player commands and aim input: emotes become events while the match
 * is in progress, and the encoded aim is decoded into the robot's InputDesires. Commands are
 * passed to Tick by player number, while aim is set in the fixture's Inputs beforehand.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Movement;

public class PlayerInputTests
{
    /// <summary>Each emote command with the index its event carries.</summary>
    public static TheoryData<DeterministicCommand, int> Emotes => new()
    {
        { new EmojiHappyCommand(), 0 },
        { new EmojiCryCommand(), 1 },
        { new EmojiTrollCommand(), 2 },
    };

    [Theory]
    [MemberData(nameof(Emotes))]
    public void An_emote_command_raises_its_index_for_the_robot(DeterministicCommand command, int index)
    {
        var match = new MatchFixture();
        match.StartMatch();
        var robot = match.Robot(1);
        // Player 1 sends the command, so an event that named the first robot by mistake would
        // fail.
        match.Tick(commands: new() { [1] = command });
        var emote = Assert.Single(match.Events<EventOnRobotEmoji>());
        Assert.Equal(robot, emote.Robot);
        Assert.Equal(index, emote.index);
    }

    [Fact]
    public void Emotes_are_ignored_before_the_start_and_after_the_finish()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0), MatchFixture.Player(1));
        match.Tick(commands: new() { [0] = new EmojiHappyCommand() });
        Assert.Empty(match.Events<EventOnRobotEmoji>());

        match.Gameplay.SetState(match.Frame, EGameplayState.InProgress);
        // The match passes through InProgress first, so the second half tests a match that was
        // played and then ended.
        match.Gameplay.SetState(match.Frame, EGameplayState.Finished);
        match.Tick(commands: new() { [0] = new EmojiHappyCommand() });
        Assert.Empty(match.Events<EventOnRobotEmoji>());
    }

    [Fact]
    public void The_aim_is_decoded_every_tick_and_the_desire_flags_end_at_zero()
    {
        var match = new MatchFixture();
        match.StartMatch();
        var robot = match.Robot(0);
        // Every flag is set by hand, so zero after the tick means that the tick cleared them.
        match.Frame.Get<MyPlayer>(robot).InputDesires.Flags = 0xFF;
        match.Inputs[0].AimDirection = new FixedVector2(-1, 1);
        match.Tick();
        var desires = match.Frame.Get<MyPlayer>(robot).InputDesires;
        Assert.Equal(0, desires.Flags);
        // The getter decodes code 23, so both sides carry the sector's direction and not the exact
        // (-1, 1) that was assigned.
        Assert.Equal(match.Inputs[0].AimDirection, desires.AimDirection);
        Assert.Equal(23, match.Inputs[0].EncodedAimDirection);

        // Code 0 has to overwrite the earlier aim; otherwise the robot would go on aiming after
        // the stick is released.
        match.Inputs[0].EncodedAimDirection = 0;
        match.Tick();
        Assert.Equal(FixedVector2.Zero, match.Frame.Get<MyPlayer>(robot).InputDesires.AimDirection);
    }
}
