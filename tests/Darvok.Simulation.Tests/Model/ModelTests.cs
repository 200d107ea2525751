/*
 * Checks the simulation's data model at the level of a single frame: effect unions, player input
 * slots, rollback of globals and the event buffer. Most tests build a frame with NewFrame, change
 * it through its accessors and read the stored state back. The union tests need no frame, since
 * selector and payload live in the effect value itself.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Simulation.Tests.Model;

public class ModelTests
{
    /// <summary>
    /// Registers the components but passes an empty system list, so state changes only through what
    /// a test does itself.
    /// </summary>
    private static Frame NewFrame()
    {
        var registry = new ComponentRegistry();
        ComponentSetup.Register(registry);
        var context = new SimulationContext(registry, new AssetDatabase(), Array.Empty<SystemBase>(), null, 60, 8);
        return new Frame(context, new RuntimeConfig(), new FrameContextUser());
    }

    [Fact]
    public void Reaching_another_member_clears_the_payload_and_the_same_member_keeps_it()
    {
        var effect = new PickupEffect();
        // Reaching Shield selects it as well as giving access to its payload, so no separate step
        // sets Field.
        effect.Shield.Amount = Fixed64.FromInt(3);
        Assert.Equal(PickupEffect.SHIELD, effect.Field);
        Assert.Equal(Fixed64.FromInt(3), effect.Shield.Amount);

        // Even a read switches the union: Health becomes the selected member and the 3 stored for
        // Shield is gone.
        Assert.Equal(Fixed64.Zero, effect.Health.Amount);
        Assert.Equal(PickupEffect.HEALTH, effect.Field);

        var zone = new ZoneEffect();
        zone.bushInvisible.Amount = Fixed64.One;
        Assert.Equal(Fixed64.One, zone.bushInvisible.Amount);
    }

    /// <summary>
    /// No name gives 0, the unselected state, while an unknown name gives -1. Matching is
    /// case-sensitive: "Health" is refused although a HEALTH selector exists.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("TVBULLET", 1)]
    [InlineData("INVISIBLE", 15)]
    [InlineData("Health", -1)]
    [InlineData("LASER", -1)]
    public void Template_member_names_map_to_selectors(string? name, int field)
    {
        Assert.Equal(field, PickupEffect.FieldOf(name));
    }

    [Fact]
    public void A_union_writes_its_payload_only_when_a_member_is_selected()
    {
        static int Bits(PickupEffect effect)
        {
            var stream = new BitStream();
            PickupEffect.Serialize(ref effect, new FrameSerializer(stream, writing: true));
            return stream.Position;
        }

        var selected = new PickupEffect();
        selected.Chest.Amount = Fixed64.FromInt(2);
        // Position counts bits: an empty union takes only its 32-bit selector, and a selected
        // Chest adds a 64-bit amount, 96 in all.
        Assert.Equal(32, Bits(new PickupEffect()));
        Assert.Equal(32 + 64, Bits(selected));
    }

    [Fact]
    public void Player_input_slots_are_checked_and_naming_player()
    {
        var frame = NewFrame();
        // Slot 29 is the last valid one. The accessor returns a reference, so this write must show
        // up in the next call.
        frame.GetPlayerInput(29).EncodedDirection = 5;
        Assert.Equal(5, frame.GetPlayerInput(29).EncodedDirection);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => frame.GetPlayerInput(30));
        Assert.Equal("player", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.SetPlayerInput(30, new Input()));
    }

    [Fact]
    public void Setting_input_copies_the_codes_and_updates_the_button_for_the_tick()
    {
        var frame = NewFrame();
        frame.Number = 10;
        var input = new Input { EncodedAimDirection = 3, EncodedDirection = 4, Flags = 1 };
        // Tick 99 differs from the frame's 10 on purpose: a stored tick of 10 shows that the
        // button was updated for the frame, not copied.
        input.Attack.Update(99, true);
        frame.SetPlayerInput(2, input);

        ref var stored = ref frame.GetPlayerInput(2);
        Assert.Equal(3, stored.EncodedAimDirection);
        Assert.Equal(4, stored.EncodedDirection);
        Assert.True(stored.Attack.WasPressed);
        Assert.Equal(10, stored.Attack.LastUpdateTick);

        frame.Number = 11;
        // The button is still down one tick later, so it is held and no longer counts as newly
        // pressed.
        frame.SetPlayerInput(2, input);
        Assert.False(frame.GetPlayerInput(2).Attack.WasPressed);
    }

    [Fact]
    public void Globals_take_part_in_the_checksum_and_roll_back()
    {
        var frame = NewFrame();
        ulong before = frame.CalculateChecksum();
        // The copy must be taken before the input changes, as it is the state to roll back to.
        var saved = new Frame(frame.Simulation, frame.RuntimeConfig, frame.Context);
        saved.CopyFrom(frame);
        frame.GetPlayerInput(7).EncodedAimDirection = 9;

        Assert.NotEqual(before, frame.CalculateChecksum());
        frame.CopyFrom(saved);
        Assert.Equal(before, frame.CalculateChecksum());
    }

    [Fact]
    public void A_verified_only_event_raised_in_a_predicted_tick_is_not_buffered()
    {
        var frame = NewFrame();
        frame.IsVerified = false;
        frame.Events.GameStarted();
        frame.Events.OnRobotRespawn(default);
        // The cast reaches the buffer itself, with its count and indexer, where Events on Frame
        // offers the raising methods. Only the respawn event got in, so it sits at index 0.
        Assert.Equal(1, ((FrameBase)frame).Events.Count);
        Assert.True(((FrameBase)frame).Events[0].Is<EventOnRobotRespawn>());

        frame.IsVerified = true;
        frame.Events.GameStarted();
        Assert.True(((FrameBase)frame).Events[1].Is<EventGameStarted>());
    }

    [Fact]
    public void Child_events_of_a_robot_carry_the_robot_first()
    {
        var frame = NewFrame();
        var robot = frame.Create();
        frame.Events.OnRobotEmoji(robot, 2);
        var record = ((FrameBase)frame).Events[0];
        Assert.Equal(EventRobotEvent.ID, record.ParentId);
        // The same record is read as its parent type, which works only while the robot comes first
        // in the child's layout.
        Assert.Equal(robot, record.Read<EventRobotEvent>().Robot);
        Assert.Equal(2, record.Read<EventOnRobotEmoji>().index);
    }
}
