/*
 * Covers writing a frame to a bit stream, reading it back, and the checksum over the same state.
 * Sample builds a frame with gaps and a heap list, Write turns it into bytes, and Order records
 * the iteration order for comparison. The remaining tests feed in unsuitable serializers,
 * shortened data and an absurd table size, and expect a specific exception for each.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Serialization;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Frames;

public class FrameSerializationTests
{
    /// <summary>
    /// Entities 0, 3 and 6 get Health, and only 6 is dead. Destroying 2 and 5 before the roster
    /// entity is created makes slot reuse part of the state. The list keeps all eight handles,
    /// including those two, which is why the reader expects a count of 8.
    /// </summary>
    private static FrameBase Sample(SimulationContext context)
    {
        var frame = new FrameBase(context) { Number = 40 };
        frame.SeedRandom(3);
        var list = frame.AllocateList<EntityHandle>();
        for (int i = 0; i < 8; i++)
        {
            var e = frame.Create();
            frame.Add(e, new Position { X = i, Y = -i });
            if (i % 3 == 0)
            {
                frame.Add(e, new Health { Value = i, IsDead = i == 6 });
            }
            frame.ResolveList(list).Add(e);
        }
        frame.Destroy(new EntityHandle(2, 1));
        frame.Destroy(new EntityHandle(5, 1));
        frame.Add(frame.Create(), new Roster { Members = list });
        return frame;
    }

    private static byte[] Write(FrameBase frame)
    {
        var stream = new BitStream();
        frame.SerializeState(new FrameSerializer(stream, writing: true));
        return stream.ToArray();
    }

    /// <summary>
    /// Pairs each raw handle with its X value in iteration order, so two frames holding the same
    /// components in a different order do not compare equal.
    /// </summary>
    private static List<(ulong, int)> Order(FrameBase frame)
    {
        var order = new List<(ulong, int)>();
        foreach (var item in frame.Iterate<Position>())
        {
            order.Add((item.Entity.Raw, item.Component.X.AsInt));
        }
        return order;
    }

    [Fact]
    public void State_read_back_has_the_same_checksum_order_and_lists()
    {
        var context = TestSimulation.Context();
        var source = Sample(context);
        // The tick number is set by hand because the checksum depends on it.
        var target = new FrameBase(context) { Number = source.Number };
        target.SerializeState(new FrameSerializer(new BitStream(Write(source)), writing: false));

        Assert.Equal(source.CalculateChecksum(), target.CalculateChecksum());
        Assert.Equal(Order(source), Order(target));
        Assert.Equal(source.EntityCount, target.EntityCount);
        var members = target.ResolveList(target.GetSingleton<Roster>().Members);
        Assert.Equal(8, members.Count);

        // The next entity and the next component land where they would have in the source.
        var fromSource = source.Create();
        var fromTarget = target.Create();
        Assert.Equal(fromSource, fromTarget);
        source.Add(fromSource, new Position { X = 77 });
        target.Add(fromTarget, new Position { X = 77 });
        Assert.Equal(Order(source), Order(target));
    }

    [Fact]
    public void The_checksum_is_seeded_with_the_tick_and_covers_every_field()
    {
        var context = TestSimulation.Context();
        var frame = Sample(context);
        ulong original = frame.CalculateChecksum();

        frame.Number++;
        Assert.NotEqual(original, frame.CalculateChecksum());
        frame.Number--;
        Assert.Equal(original, frame.CalculateChecksum());

        // Entity 3 has Health with IsDead false, so this flips a single flag and nothing else.
        frame.Get<Health>(new EntityHandle(3, 1)).IsDead = true;
        Assert.NotEqual(original, frame.CalculateChecksum());
    }

    [Fact]
    public void The_checksum_rejects_a_serializer_it_cannot_use()
    {
        var frame = TestSimulation.Frame();
        Assert.Throws<ArgumentNullException>(() => frame.CalculateChecksum(null!));
        // This serializer has the wrong mode and also a plain BitStream, yet the mode error is
        // expected, so the mode must be checked before the stream type.
        var reading = Assert.Throws<ArgumentException>(() => frame.CalculateChecksum(new FrameSerializer(new BitStream(), writing: false)));
        Assert.StartsWith("Serializer needs to be in Serialize mode", reading.Message);
        var storing = Assert.Throws<InvalidOperationException>(() => frame.CalculateChecksum(new FrameSerializer(new BitStream(), writing: true)));
        Assert.Equal("Serializer's stream needs to be of FrameChecksumerBitStream type (is: BitStream)", storing.Message);
    }

    [Fact]
    public void A_truncated_snapshot_fails_with_a_stream_error()
    {
        var context = TestSimulation.Context();
        var bytes = Write(Sample(context));
        // Cuts fall at 0, 7, 14 bytes and so on, always short of the full length. A new target for
        // each cut keeps one failed read from influencing the next.
        for (int cut = 0; cut < bytes.Length; cut += 7)
        {
            var target = new FrameBase(context);
            Assert.Throws<BitStreamException>(() =>
                target.SerializeState(new FrameSerializer(new BitStream(bytes, cut), writing: false)));
        }
    }

    [Fact]
    public void A_snapshot_with_corrupt_tables_is_rejected_before_allocating()
    {
        var context = TestSimulation.Context();
        var stream = new BitStream { Writing = true };
        // The stream holds this one number and nothing after it, so the reader must refuse the
        // count itself or the missing data with a BitStreamException, not run out of memory.
        stream.WriteInt(int.MaxValue); // entity slots
        var target = new FrameBase(context);
        Assert.Throws<BitStreamException>(() =>
            target.SerializeState(new FrameSerializer(new BitStream(stream.ToArray()), writing: false)));
    }
}
