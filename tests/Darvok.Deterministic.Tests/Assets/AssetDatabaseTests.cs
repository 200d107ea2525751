/*
 * Checks asset registration and typed lookup in AssetDatabase, assets added to a frame while it
 * runs, and entities built from a prototype asset. Registered assets go in before Freeze, after
 * which Add throws. Dynamic assets belong to the frame's state instead, so copying a saved frame
 * back undoes them.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Assets;

public class AssetDatabaseTests
{
    private sealed class Speed : AssetObject
    {
        public int Value { get; init; }
    }

    private sealed class Other : AssetObject;

    [Fact]
    public void Typed_lookup_resolves_only_to_the_named_type()
    {
        var database = new AssetDatabase();
        database.Add(new Speed { Guid = new AssetGuid(5), Value = 3 });
        database.Freeze();

        Assert.Equal(3, database.FindAsset<Speed>(new AssetGuid(5))!.Value);
        // Guid 5 exists but holds a Speed, so asking for another type gives null, just as a
        // missing guid does, and not a cast error.
        Assert.Null(database.FindAsset<Other>(new AssetGuid(5)));
        Assert.Null(database.FindAsset<Speed>(new AssetGuid(6)));
        Assert.Null(database.FindAsset(new AssetRef<Speed>(AssetGuid.None)));
    }

    [Fact]
    public void Bad_registrations_are_refused_with_the_asset_named()
    {
        var database = new AssetDatabase();
        database.Add(new Speed { Guid = new AssetGuid(1), Path = "speeds/fast" });
        // The duplicate has no Path, so the path in the message must come from the asset already
        // registered under that guid.
        Assert.Contains("speeds/fast", Assert.Throws<ArgumentException>(() => database.Add(new Speed { Guid = new AssetGuid(1) })).Message);
        Assert.Throws<ArgumentException>(() => database.Add(new Speed { Path = "nameless" }));
        // The flag bit marks ids given out by a frame, so a registered asset may not carry it;
        // otherwise the two id ranges could collide.
        Assert.Throws<ArgumentException>(() => database.Add(new Speed { Guid = new AssetGuid(AssetGuid.DYNAMIC_FLAG | 1) }));
        database.Freeze();
        Assert.Throws<InvalidOperationException>(() => database.Add(new Speed { Guid = new AssetGuid(2) }));
    }

    [Fact]
    public void Dynamic_assets_get_ordered_ids_and_roll_back_with_the_frame()
    {
        var context = TestSimulation.Context();
        var frame = new FrameBase(context);
        var first = frame.AddDynamicAsset(new Speed { Value = 1 });
        // Saved between the two additions, so this copy knows the first asset but not the second.
        var saved = new FrameBase(context);
        saved.CopyFrom(frame);
        var second = frame.AddDynamicAsset(new Speed { Value = 2 });

        Assert.True(first.IsDynamic);
        Assert.True(second.Value > first.Value);
        Assert.Equal(2, frame.FindAsset<Speed>(second)!.Value);

        frame.CopyFrom(saved);
        Assert.Null(frame.FindAsset<Speed>(second));
        Assert.Equal(1, frame.FindAsset<Speed>(first)!.Value);
        // The id counter rolls back too: the third asset gets the id the second one had. Running a
        // tick again therefore hands out the same ids.
        Assert.Equal(second, frame.AddDynamicAsset(new Speed { Value = 3 }));
    }

    [Fact]
    public void A_prototype_builds_an_entity_with_its_components_in_order()
    {
        var assets = new AssetDatabase();
        var prototype = new EntityPrototype(new ComponentTemplate[]
        {
            new ComponentTemplate<Position>(new Position { X = 4 }),
            new ComponentTemplate<Health>(new Health { Value = 100 }),
        }) { Guid = new AssetGuid(10) };
        assets.Add(prototype);
        var frame = new FrameBase(TestSimulation.Context(assets: assets));

        var entity = frame.Create(new EntityPrototypeRef(new AssetGuid(10)));
        Assert.Equal(100, frame.Get<Health>(entity).Value);
        Assert.Equal(4, frame.Get<Position>(entity).X.AsInt);
        Assert.Throws<ArgumentException>(() => frame.Create(new EntityPrototypeRef(new AssetGuid(11))));
    }
}
