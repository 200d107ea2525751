/*
 * Checks that ButtonState reports a press only in the tick where the button goes down, even when
 * that tick is fed in more than once. A last test covers the packing of EntityHandle and the upper
 * limit of PlayerSlot.
 */
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Tests.Core;

public class ButtonStateTests
{
    [Theory]
    // ticks and states fed in order, then what the last update says
    [InlineData(new[] { true }, true, true)]
    [InlineData(new[] { true, true }, true, false)]
    [InlineData(new[] { true, false }, false, false)]
    [InlineData(new[] { false, true }, true, true)]
    [InlineData(new[] { false, false }, false, false)]
    public void Went_down_is_true_only_in_the_tick_of_the_edge(bool[] downPerTick, bool isDown, bool wasPressed)
    {
        var button = new ButtonState();
        for (int tick = 0; tick < downPerTick.Length; tick++)
        {
            // Ticks start at 1. A new button counts as up, so a first update with true is already
            // a press.
            button.Update(tick + 1, downPerTick[tick]);
        }
        Assert.Equal(isDown, button.IsDown);
        Assert.Equal(wasPressed, button.WasPressed);
    }

    [Fact]
    public void Updating_the_same_tick_again_replaces_it_without_losing_the_edge()
    {
        var button = new ButtonState();
        button.Update(1, false);
        button.Update(2, true);
        // The repeat must be judged against tick 1, where the button was up. Compared with the
        // first update of tick 2, it would look held and the press would be lost.
        button.Update(2, true);
        Assert.True(button.WasPressed);
        button.Update(2, false);
        Assert.False(button.IsDown);
        Assert.False(button.WasPressed);
        button.Update(2, true);
        Assert.True(button.WasPressed);
    }

    [Fact]
    public void Handles_pack_index_and_version_and_none_is_zero()
    {
        var handle = new EntityHandle(7, 3);
        Assert.Equal(7, handle.Index);
        Assert.Equal(3, handle.Version);
        Assert.Equal(handle, EntityHandle.FromRaw(handle.Raw));
        Assert.False(EntityHandle.None.IsValid);
        Assert.Equal(0UL, EntityHandle.None.Raw);
        // 29 is the last valid slot and 30 the first one past the range.
        Assert.False(new PlayerSlot(30).IsValid);
        Assert.True(new PlayerSlot(29).IsValid);
    }
}
