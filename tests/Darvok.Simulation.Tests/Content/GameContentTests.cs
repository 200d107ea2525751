/*
 * Checks the content that ships with the game as it stands: that it validates, that its rules and
 * maps meet the limits a match relies on, and that maps and match configurations can be obtained
 * from it. Each test loads GameContent afresh and reads it without running a simulation. These are
 * expectations on authored data, so editing a map or a rule can make them fail with no code
 * changed.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void All_authored_content_passes_the_validator()
    {
        // Validate returns the problems, so a failure here lists them, whereas Load would throw.
        Assert.Empty(ContentValidator.Validate(GameContent.CreateAssets()));
        var content = GameContent.Load();
        // Loading must neither drop nor add an asset.
        Assert.Equal(GameContent.CreateAssets().Count, content.Assets.Count);
    }

    [Fact]
    public void The_engine_configuration_has_the_default_identifier_and_the_arena_layers()
    {
        var config = GameContent.Load().SimulationConfig;
        Assert.Equal(SimulationConfig.DEFAULT_ID, config.Guid.Value);
        Assert.Equal(new[] { "Default", "Ignore", "Player", "Pickup", "Ground" }, config.Physics.Layers);
    }

    [Fact]
    public void A_match_lasts_three_minutes()
    {
        // Three minutes are 180, so GameDuration counts in seconds.
        Assert.Equal(Fixed64.FromInt(180), GameContent.Load().GamePlay.GameDuration);
    }

    [Fact]
    public void Maps_differ_in_shape_and_size_and_the_largest_seats_thirty()
    {
        var maps = GameContent.Load().Maps;
        Assert.True(maps.Count >= 2);
        // Two maps with equal width and depth would collapse into one pair and make the distinct
        // count smaller. A 40 by 30 map and a 30 by 40 map count as different.
        Assert.Equal(maps.Count, maps.Select(m => (m.Width, m.Depth)).Distinct().Count());
        Assert.Contains(maps, m => m.Width != m.Depth);
        Assert.All(maps, m => Assert.True(m.StartPositions.Count >= 8, $"{m.Name} has {m.StartPositions.Count} start positions"));
        var largest = maps.OrderByDescending(m => m.Width * m.Depth).First();
        Assert.True(largest.StartPositions.Count >= 30);
    }

    [Fact]
    public void Every_map_has_walls_bushes_and_pickup_spots()
    {
        var content = GameContent.Load();
        foreach (var map in content.Maps)
        {
            // The border accounts for four colliders, so a fifth means there is a wall inside the
            // field.
            Assert.True(map.StaticColliders.Count > 4, $"{map.Name} has only its border");
            Assert.NotEmpty(map.PickupSpots);
            Assert.NotEmpty(map.Bushes);
            foreach (int bush in map.Bushes)
            {
                // map.Bushes holds indices into map.Entities, and the entity names its prototype
                // by identifier. The trigger and the zone effect are therefore checked on the
                // template, before any entity exists.
                var prototype = content.Assets.FindAsset<EntityPrototype>(map.Entities[bush].Prototype.Id)!;
                var zone = Assert.Single(prototype.Components.OfType<ZoneTemplate>());
                Assert.Equal(ZoneEffect.BUSHINVISIBLE, zone.Effect.Field);
                var collider = Assert.Single(prototype.Components.OfType<ComponentTemplate<PhysicsCollider3D>>());
                Assert.True(collider.Value.IsTrigger);
            }
        }
    }

    [Theory]
    [InlineData("Courtyard")]
    [InlineData("courtyard")]
    [InlineData("QUARRY")]
    public void Maps_are_found_by_name_in_any_letter_case(string name)
    {
        var map = GameContent.Load().FindMap(name);
        Assert.NotNull(map);
        Assert.Equal(name, map.Name, ignoreCase: true);
    }

    [Fact]
    public void An_unknown_map_name_finds_nothing_and_the_first_map_is_the_default()
    {
        var content = GameContent.Load();
        // An unknown name gives null and no exception, so callers have to check the result.
        Assert.Null(content.FindMap("Atlantis"));
        Assert.Equal(content.Maps[0].Name, content.MapNames[0]);
    }

    /// <summary>
    /// 0 leaves nobody to play, and 31 is one more than the thirty start positions demanded of the
    /// largest map.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    public void A_match_configuration_refuses_player_counts_out_of_range(int players)
    {
        var content = GameContent.Load();
        Assert.Throws<ArgumentOutOfRangeException>(() => content.CreateRuntimeConfig(content.Maps[0], players, 1));
    }

    [Fact]
    public void A_match_configuration_names_the_map_rules_and_engine_configuration()
    {
        var content = GameContent.Load();
        var config = content.CreateRuntimeConfig(content.Maps[1], 12, 42);
        // Goes through bytes and back, so a field left out of the serialization would fail below.
        // The second map, 12 players and seed 42 are chosen so that default values cannot pass.
        var read = RuntimeConfig.FromByteArray(RuntimeConfig.ToByteArray(config));
        Assert.Equal(content.Maps[1].Guid, read.Map);
        Assert.Equal(content.GamePlay.Guid, read.GameConfigData);
        Assert.Equal(SimulationConfig.DEFAULT_ID, read.SimulationConfig.Id.Value);
        Assert.Equal(12, read.PlayerCount);
        Assert.Equal(42, read.Seed);
    }
}
