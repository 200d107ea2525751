/*
 * Damages the authored asset list in one way per test and checks that GameContent.FromAssets
 * refuses it with problems that name the asset at fault. A test edits the list from Assets(), or
 * swaps one asset through Replace, and hands it to LoadFails, which returns the exception for
 * inspection. Where Assert.Single is used, it also proves that one fault gives one problem and no
 * follow-on reports. The map tests add a map together with its gameplay prototype, under
 * identifiers 5000 and 5001, so that the authored maps stay intact.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Content;

public class ContentValidatorTests
{
    /// <summary>
    /// ToList gives each test a list of its own to add to and remove from.
    /// </summary>
    private static List<AssetObject> Assets() => GameContent.CreateAssets().ToList();

    /// <summary>
    /// The replacement must carry the identifier of an authored asset. With an unknown one
    /// FindIndex gives -1 and the assignment throws, so a mistyped test cannot pass unnoticed.
    /// </summary>
    private static List<AssetObject> Replace(AssetObject replacement)
    {
        var assets = Assets();
        int index = assets.FindIndex(a => a.Guid == replacement.Guid);
        assets[index] = replacement;
        return assets;
    }

    private static ContentValidationException LoadFails(IEnumerable<AssetObject> assets) =>
        Assert.Throws<ContentValidationException>(() => GameContent.FromAssets(assets));

    [Fact]
    public void Two_assets_with_one_identifier_are_named_both()
    {
        var assets = Assets();
        // A different type from the StatusData whose identifier it takes: identifiers must be
        // unique across all assets, not just within a type.
        var copy = new MovementData { Guid = ContentIds.Status, Path = "Rules/Copy" };
        assets.Add(copy);
        var error = LoadFails(assets);
        var problem = Assert.Single(error.Problems);
        Assert.Contains("'Rules/Copy'", problem);
        Assert.Contains("'Rules/StatusData'", problem);
        Assert.Contains("same identifier", problem);
    }

    [Fact]
    public void A_reference_to_a_missing_asset_names_the_referring_asset_and_the_field()
    {
        var assets = Assets();
        // The robot prototype still refers to the removed asset 101, and the problem is reported
        // against the prototype that holds the reference.
        assets.RemoveAll(a => a.Guid == ContentIds.Status);
        var problem = Assert.Single(LoadFails(assets).Problems);
        Assert.StartsWith("EntityPrototype 210 'Robots/Robot'", problem);
        Assert.Contains("Status.StatusData names the missing asset 101", problem);
    }

    [Fact]
    public void A_reference_to_an_asset_of_another_type_is_refused()
    {
        var assets = Replace(new SkillInventoryData
        {
            Guid = ContentIds.RobotSkillInventory,
            Path = "Robots/SkillInventory",
            SkillData = new AssetRef<SkillData>(ContentIds.Status),
        });
        var problem = Assert.Single(LoadFails(assets).Problems);
        Assert.Contains("'Robots/SkillInventory'", problem);
        Assert.Contains("not a SkillData", problem);
    }

    [Fact]
    public void Missing_required_assets_are_each_named()
    {
        var assets = Assets();
        assets.RemoveAll(a => a.Guid == ContentIds.SimulationConfig || a.Guid == ContentIds.GamePlay || a is MapAsset);
        var problems = LoadFails(assets).Problems;
        // The space and full stop around the number make it match a whole identifier: " 5." is not
        // found in "15." or "500.".
        Assert.Contains(problems, p => p.Contains("engine configuration") && p.Contains(" 5."));
        Assert.Contains(problems, p => p.Contains("match rules") && p.Contains(" 100."));
        Assert.Contains(problems, p => p.Contains("no map"));
    }

    /// <summary>
    /// The first value selects an arm of the switch in the test below, the second is how the
    /// problem must begin.
    /// </summary>
    public static TheoryData<string, string> OutOfRangeValues => new()
    {
        { "game duration 0", "GamePlayData 100 'Rules/GamePlayData': GameDuration 0 is out of range" },
        { "negative respawn time", "StatusData 101 'Rules/StatusData': RespawnTime -1 is out of range" },
        { "layer missing", "SimulationConfig 5 'Config/SimulationConfig': has no physics layer named \"Pickup\"" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeValues))]
    public void Values_out_of_range_are_reported_with_the_asset(string change, string expected)
    {
        // Each replacement is valid but for the named fault. GameDuration is left at its default
        // of 0, MaxHealth is given so that only RespawnTime is wrong, and the layer list lacks
        // just "Pickup". The last arm catches every other name, so a new row needs its own arm or
        // it will test the layers.
        AssetObject replacement = change switch
        {
            "game duration 0" => new GamePlayData { Guid = ContentIds.GamePlay, Path = "Rules/GamePlayData" },
            "negative respawn time" => new StatusData
            {
                Guid = ContentIds.Status, Path = "Rules/StatusData", MaxHealth = 100, RespawnTime = -1,
            },
            _ => new SimulationConfig
            {
                Guid = ContentIds.SimulationConfig, Path = "Config/SimulationConfig",
                Physics = new PhysicsSettings(new[] { "Default", "Ignore", "Player", "Ground" }),
            },
        };
        var problem = Assert.Single(LoadFails(Replace(replacement)).Problems);
        Assert.StartsWith(expected, problem);
    }

    [Fact]
    public void An_unknown_union_member_name_is_an_unknown_union_field()
    {
        // "BUSH" is only the beginning of a member name; a partial match is not accepted.
        var bush = new EntityPrototype(new ComponentTemplate[] { new ZoneTemplate(new ZoneEffectTemplate("BUSH")) })
        {
            Guid = ContentIds.SmallBushPrototype,
            Path = "Map/SmallBush",
        };
        var problem = Assert.Single(LoadFails(Replace(bush)).Problems);
        Assert.Equal("EntityPrototype 302 'Map/SmallBush': unknown union field \"BUSH\" of ZoneEffect.", problem);
    }

    [Fact]
    public void A_weapon_list_longer_than_the_inventory_is_reported()
    {
        var template = new WeaponInventoryTemplate { Weapons = new Weapon[13] };
        // Validate is called on the template alone, with no load. Applying such a template would
        // not fail, as it takes only the first twelve, so this report is what reveals the surplus
        // weapon.
        Assert.Contains("13 weapons", Assert.Single(template.Validate()));
    }

    [Fact]
    public void A_robot_animator_without_the_variables_the_match_sets_is_refused()
    {
        // "Speed" exists but has the wrong type, "attack" is right, and "idle" and "dead" are
        // missing. The state "Idle" and the clip "idle" do not count as variables.
        var graph = new CustomAnimatorGraph(
            new[] { AnimatorVariableDefinition.Bool("Speed"), AnimatorVariableDefinition.Bool("attack") },
            new[] { new AnimatorStateDefinition { Name = "Idle", Clip = "idle", Length = 1 } },
            Array.Empty<AnimatorTransitionDefinition>(),
            "Idle")
        {
            Guid = ContentIds.RobotAnimator,
            Path = "Robots/RobotAnimator",
        };
        var problems = LoadFails(Replace(graph)).Problems;
        Assert.Contains(problems, p => p.Contains("\"Speed\" is a Bool variable"));
        Assert.Contains(problems, p => p.Contains("lacks the Bool variable \"idle\""));
        Assert.Contains(problems, p => p.Contains("lacks the Bool variable \"dead\""));
    }

    [Fact]
    public void A_map_with_too_few_start_positions_is_refused()
    {
        var builder = new MapBuilder("Closet", 20, 20, 0).Border();
        for (int i = 0; i < 7; i++)
        {
            // Gives x = -6, -4, up to 6. Neighbours are exactly 2 apart, which the spacing rule
            // allows, so the count of 7 is the only problem.
            builder.StartPosition(i * 2 - 6, 0);
        }
        var (map, gameplay) = builder.Build(new AssetGuid(5000), new AssetGuid(5001));
        var assets = Assets();
        assets.Add(map);
        assets.Add(gameplay);
        var problem = Assert.Single(LoadFails(assets).Problems);
        Assert.Equal("ArenaMap 5000 'Maps/Closet': has 7 start positions; a map needs at least 8.", problem);
    }

    [Fact]
    public void A_start_position_inside_a_wall_or_outside_the_field_is_refused()
    {
        var builder = new MapBuilder("Walled", 30, 30, 0).Border().Wall("block", 0, 0, 2, 2);
        // Position 0 lies at the centre of the wall block, and position 1 at x = 40 is far beyond
        // a field 30 wide.
        builder.StartPosition(0, 0);
        builder.StartPosition(40, 0);
        for (int i = 0; i < 6; i++)
        {
            // Six good positions from x = -9 to 6, clear of the block at z = 8, bring the total to
            // 8 so that the minimum count is met.
            builder.StartPosition(i * 3 - 9, 8);
        }
        var (map, gameplay) = builder.Build(new AssetGuid(5000), new AssetGuid(5001));
        var assets = Assets();
        assets.Add(map);
        assets.Add(gameplay);
        var problems = LoadFails(assets).Problems;
        Assert.Contains(problems, p => p.Contains("'start position 0'") && p.Contains("wall 'block'"));
        Assert.Contains(problems, p => p.Contains("'start position 1'") && p.Contains("outside the field"));
    }

    [Fact]
    public void Start_positions_on_top_of_each_other_or_of_a_pickup_spot_are_refused()
    {
        var builder = new MapBuilder("Crowded", 40, 40, 0).Border();
        for (int i = 0; i < 8; i++)
        {
            // Positions 0 to 7 stand at x = -12, -9, up to 9, which is 3 apart and so no problem
            // among themselves.
            builder.StartPosition(i * 3 - 12, 0);
        }
        // Becomes position 8, one unit from position 0 at (-12, 0).
        builder.StartPosition(-12, 1);
        // Exactly on position 7, since 7 * 3 - 12 = 9.
        builder.PickupSpot(9, 0);
        var (map, gameplay) = builder.Build(new AssetGuid(5000), new AssetGuid(5001));
        var assets = Assets();
        assets.Add(map);
        assets.Add(gameplay);
        var problems = LoadFails(assets).Problems;
        // The exact count shows that no other pair is reported and that a pair is not reported
        // twice, once from each side.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("'start position 0' and 'start position 8' are less than 2 units apart"));
        Assert.Contains(problems, p => p.Contains("'start position 7' and 'pickup spot 0'"));
    }

    [Fact]
    public void Two_maps_with_one_name_are_refused()
    {
        var (map, _) = CourtyardMap.Create(0);
        // Only the letter case of the name differs, which still counts as the same name, in line
        // with FindMap ignoring case. Identifier and path are new so that nothing else clashes.
        var copy = new ArenaMap("COURTYARD", map.Width, map.Depth, map.StaticColliders, map.Entities, map.StartPositions, map.PickupSpots, map.Bushes, map.GameplayEntity)
        {
            Guid = new AssetGuid(5000),
            Path = "Maps/Copy",
        };
        var assets = Assets();
        assets.Add(copy);
        var problem = Assert.Single(LoadFails(assets).Problems);
        Assert.Contains("'Maps/Copy': has the same name", problem);
    }

    [Fact]
    public void The_error_message_lists_every_problem()
    {
        var assets = Assets();
        // Each removed asset leaves one broken reference, so validation has to go on after the
        // first problem to find both.
        assets.RemoveAll(a => a.Guid == ContentIds.Status || a.Guid == ContentIds.RobotSkill);
        var error = LoadFails(assets);
        Assert.Equal(2, error.Problems.Count);
        Assert.All(error.Problems, p => Assert.Contains(p, error.Message));
    }
}
