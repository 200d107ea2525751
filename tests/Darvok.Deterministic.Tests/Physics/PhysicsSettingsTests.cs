/*
 * Pins how layer names become indices and mask bits, and which constructor arguments are refused.
 * Lookup is case-sensitive, and an unknown name gives -1 as an index but adds no bit to a mask.
 */
using Darvok.Deterministic.Physics;

namespace Darvok.Deterministic.Tests.Physics;

public class PhysicsSettingsTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Player", 2)]
    [InlineData("Ground", 4)]
    [InlineData("ground", -1)]
    [InlineData("Water", -1)]
    public void Layer_names_map_to_their_position(string name, int expected)
    {
        Assert.Equal(expected, new PhysicsSettings().GetLayerIndex(name));
    }

    [Fact]
    public void A_name_listed_twice_keeps_its_last_position()
    {
        var settings = new PhysicsSettings(new[] { "Default", "Player", "Ground", "Player" });
        Assert.Equal(3, settings.GetLayerIndex("Player"));
        // Player is bit 3 and Ground bit 2, giving 12; Missing leaves the mask unchanged.
        Assert.Equal((1 << 3) | (1 << 2), settings.GetLayerMask("Player", "Ground", "Missing"));
    }

    [Fact]
    public void Layer_lists_beyond_what_a_mask_holds_or_with_blank_names_are_rejected()
    {
        // 33 names are one more than a 32-bit mask can hold.
        Assert.Throws<ArgumentException>(() => new PhysicsSettings(Enumerable.Range(0, 33).Select(i => $"L{i}")));
        Assert.Throws<ArgumentException>(() => new PhysicsSettings(new[] { "Default", "" }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsSettings(solverIterations: 0));
    }
}
