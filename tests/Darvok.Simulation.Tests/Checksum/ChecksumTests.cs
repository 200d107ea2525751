/*
 * Checks what a frame's checksum depends on and which serializers it accepts. Most tests change
 * one thing about a frame and compare the checksum before and after, or compare it with that of a
 * copy.
 */
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Checksum;

public class ChecksumTests
{
    [Fact]
    public void The_tick_number_seeds_the_checksum()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0));
        var other = match.NewFrame();
        // The copy starts with an equal checksum, so once its number is raised the number alone
        // can explain the difference.
        other.Copy(match.Frame);
        Assert.Equal(match.Frame.CalculateChecksum(), other.CalculateChecksum());
        other.Number++;
        Assert.NotEqual(match.Frame.CalculateChecksum(), other.CalculateChecksum());
    }

    [Fact]
    public void The_shared_and_a_fresh_serializer_agree()
    {
        var scripted = new ScriptedMatch(seed: 3);
        // Twenty steps give the frame some played state, so the two serializers are compared on
        // more than a fresh match.
        for (int i = 0; i < 20; i++)
        {
            scripted.Step();
        }
        Assert.Equal(scripted.Frame.CalculateChecksum(useSharedSerializer: true), scripted.Frame.CalculateChecksum(useSharedSerializer: false));
    }

    /// <summary>
    /// Each call gets past the check before it: first no serializer, then one that reads, then one
    /// that writes but to a plain BitStream. The last needs the checksum's own stream type.
    /// </summary>
    [Fact]
    public void Misuse_is_refused_with_its_three_messages()
    {
        var frame = new MatchFixture().Frame;
        var missing = Assert.Throws<ArgumentNullException>(() => frame.CalculateChecksumInternal(null!));
        Assert.Equal("serializer", missing.ParamName);

        var reading = Assert.Throws<ArgumentException>(() => frame.CalculateChecksumInternal(new FrameSerializer(new BitStream(), writing: false)));
        Assert.StartsWith("Serializer needs to be in Serialize mode", reading.Message);

        var wrongStream = Assert.Throws<InvalidOperationException>(() => frame.CalculateChecksumInternal(new FrameSerializer(new BitStream(), writing: true)));
        Assert.Equal("Serializer's stream needs to be of FrameChecksumerBitStream type (is: BitStream)", wrongStream.Message);
    }

    [Fact]
    public void Trigger_overlaps_take_part_in_the_state()
    {
        var match = new MatchFixture();
        ulong before = match.Frame.CalculateChecksum();
        var overlaps = match.Frame.AllocateList<Deterministic.Physics.TriggerOverlap3D>();
        // The added overlap holds only default values, so its presence in the list must be enough
        // to change the checksum.
        match.Frame.ResolveList(overlaps).Add(default);
        match.Frame.Engine.TriggerOverlaps3D = overlaps;
        Assert.NotEqual(before, match.Frame.CalculateChecksum());
    }
}
