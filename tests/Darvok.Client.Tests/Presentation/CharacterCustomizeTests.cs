/*
 * Checks how a player record becomes a dress and a dress becomes a mesh: `DressOf` picks the parts
 * and reports unknown ids through its out flag, and `MeshOf` shares one mesh between equal
 * dresses.
 */
using Darvok.Client.Content.Art;
using Darvok.Client.Presentation.Player;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Presentation;

public class CharacterCustomizeTests
{
    [Fact]
    public void Two_records_with_other_parts_or_slots_get_different_dresses_and_one_dress_one_shared_mesh()
    {
        var a = CharacterCustomize.DressOf(new RuntimePlayer { b = 1, e = 2, hr = 1 }, 0, out _);
        var b = CharacterCustomize.DressOf(new RuntimePlayer { b = 1, e = 2, hr = 1 }, 1, out _);
        var c = CharacterCustomize.DressOf(new RuntimePlayer { b = 2, e = 0, hr = 1 }, 0, out _);
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, c);
        // The second dress comes from a new record with equal values, so the mesh must be found by
        // the dress's value, not by the record it was built from.
        Assert.Same(CharacterCustomize.MeshOf(a), CharacterCustomize.MeshOf(CharacterCustomize.DressOf(new RuntimePlayer { b = 1, e = 2, hr = 1 }, 0, out _)));
        Assert.NotSame(CharacterCustomize.MeshOf(a), CharacterCustomize.MeshOf(c));
    }

    /// <summary>
    /// Each row spoils one id and leaves the other two at 0, so the result must equal the dress of
    /// an empty record.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 99)]
    public void A_part_id_the_models_lack_gets_the_default_part(int body, int ears, int hairColor)
    {
        var dress = CharacterCustomize.DressOf(new RuntimePlayer { b = body, e = ears, hrC = hairColor }, 0, out var warned);
        Assert.True(warned);
        Assert.Equal(CharacterCustomize.DressOf(new RuntimePlayer(), 0, out var defaultWarned), dress);
        Assert.False(defaultWarned);
    }

    [Fact]
    public void Every_weapon_family_has_its_own_model()
    {
        // The list is taken from the enum, so a family added later without a model of its own
        // fails here.
        var models = Enum.GetValues<WeaponFamily>().Select(WeaponArt.Model).ToList();
        Assert.Equal(models.Count, models.Distinct().Count());
        Assert.All(models, m => Assert.True(m.TriangleCount > 0));
    }
}
