/*
 * Verifies that CopyFrom gives a frame the full state of another and that the two are independent
 * afterwards. Populated fills a frame with each kind of state the copy must carry: components, a
 * heap list, the random generator, player data and the tick number. Tests then change one side and
 * compare checksums or single values. Source and target must share one context, so each test
 * builds a context first and passes it to its frames.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Players;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Frames;

public class FrameCopyTests
{
    /// <summary>
    /// The roster entity is separate from the returned one, so a test can destroy the returned
    /// entity and still reach the list through the singleton.
    /// </summary>
    private static (FrameBase Frame, EntityHandle Entity) Populated(SimulationContext context)
    {
        var frame = new FrameBase(context) { Number = 12 };
        frame.SeedRandom(99);
        var entity = frame.Create();
        frame.Add(entity, new Position { X = 1, Y = 2 });
        frame.Add(entity, new Health { Value = 50 });
        var roster = frame.Create();
        var list = frame.AllocateList<EntityHandle>();
        frame.ResolveList(list).Add(entity);
        frame.Add(roster, new Roster { Members = list });
        frame.SetPlayerDataRecord(0, new PlayerDataRecord(7, new byte[] { 1 }, null));
        return (frame, entity);
    }

    [Fact]
    public void A_copy_has_the_same_state_and_checksum()
    {
        var context = TestSimulation.Context();
        var (source, _) = Populated(context);
        var copy = new FrameBase(context);
        copy.CopyFrom(source);

        Assert.Equal(source.Number, copy.Number);
        Assert.Equal(source.RNG, copy.RNG);
        Assert.Equal(source.CalculateChecksum(), copy.CalculateChecksum());
    }

    [Fact]
    public void Changing_a_copy_leaves_the_source_untouched()
    {
        var context = TestSimulation.Context();
        var (source, entity) = Populated(context);
        ulong before = source.CalculateChecksum();
        var copy = new FrameBase(context);
        copy.CopyFrom(source);

        // Each change hits a different store: component data, heap list, random state, entity
        // table, player records. A store shared between the frames would show up in the source
        // values or in its checksum.
        copy.Get<Position>(entity).X = 100;
        copy.ResolveList(copy.GetSingleton<Roster>().Members).Add(EntityHandle.None);
        copy.RNG.NextUInt();
        copy.Destroy(entity);
        copy.Create();
        copy.SetPlayerDataRecord(1, new PlayerDataRecord(8, Array.Empty<byte>(), null));

        Assert.Equal(Fixed64.FromInt(1), source.Get<Position>(entity).X);
        Assert.Equal(1, source.ResolveList(source.GetSingleton<Roster>().Members).Count);
        Assert.True(source.Exists(entity));
        Assert.Null(source.GetPlayerDataRecord(1));
        Assert.Equal(before, source.CalculateChecksum());
    }

    [Fact]
    public void Copying_back_restores_an_earlier_state_exactly()
    {
        var context = TestSimulation.Context();
        var (frame, entity) = Populated(context);
        var saved = new FrameBase(context);
        saved.CopyFrom(frame);
        ulong checksum = frame.CalculateChecksum();

        // Twenty more entities, markers and list items push the frame beyond its saved size, so
        // copying back has to shrink the tables as well as overwrite them. The saved frame has no
        // Marker, hence the count of 0.
        for (int i = 0; i < 20; i++)
        {
            var e = frame.Create();
            frame.Add(e, new Marker { Kind = (byte)i });
            frame.ResolveList(frame.GetSingleton<Roster>().Members).Add(e);
        }
        frame.Destroy(entity);
        frame.CopyFrom(saved);

        Assert.Equal(checksum, frame.CalculateChecksum());
        Assert.Equal(0, frame.ComponentCount<Marker>());
        Assert.True(frame.Exists(entity));
        Assert.Equal(1, frame.ResolveList(frame.GetSingleton<Roster>().Members).Count);
    }

    [Fact]
    public void Player_data_set_after_a_copy_is_seen_only_by_the_frame_that_set_it()
    {
        var context = TestSimulation.Context();
        var earlier = new FrameBase(context);
        var later = new FrameBase(context);
        later.CopyFrom(earlier);
        later.SetPlayerDataRecord(2, new PlayerDataRecord(5, new byte[] { 9 }, "decoded"));

        Assert.Null(earlier.GetPlayerDataRecord(2));
        Assert.Equal(5, later.GetPlayerDataRecord(2)!.ActorId);
        // Index 30 lies beyond the four players of the default context.
        Assert.Throws<ArgumentOutOfRangeException>(() => later.SetPlayerDataRecord(30, new PlayerDataRecord(1, Array.Empty<byte>(), null)));
    }

    [Fact]
    public void Frames_of_different_simulations_do_not_copy()
    {
        // Two separate calls mean two contexts, even though their settings are equal.
        var a = TestSimulation.Frame();
        var b = TestSimulation.Frame();
        Assert.Throws<ArgumentException>(() => a.CopyFrom(b));
    }
}
