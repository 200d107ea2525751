/*
 * Tests choosing the map of a match and baking a scene. The first test puts one `MapData` child
 * under a `MapSelector` for each map of the offline content and checks which of them
 * `SetActiveMap` leaves active. The second spreads `Recorder` components over the scene and lets
 * `EntityBaker.Bake` call them, reading the order from one list they share.
 */
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Deterministic.Core;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class MapSelectorTests
{
    /// <summary>
    /// Writes the object's name and the step to its list; handing the same list to several
    /// recorders makes the order across objects visible.
    /// </summary>
    private sealed class Recorder : Darvok.Client.Core.CoreBehaviour, IBakeComponent
    {
        public List<string> Calls { get; init; } = [];

        public void OnBeforeBake(MapData mapData) => Calls.Add(Object.Name + " before");

        public void OnBake(MapData mapData) => Calls.Add(Object.Name + " bake");
    }

    [Fact]
    public void Only_the_map_of_the_match_is_switched_on_and_an_unknown_map_switches_all_off()
    {
        using var client = new ClientHarness();
        client.Step();
        var scene = client.Engine.Scenes.ActiveScene;
        var selector = scene.CreateObject("Maps").AddComponent<MapSelector>();
        var maps = OfflineMatch.Content.Maps.Select(m => selector.Object.CreateChild(m.Name).AddComponent(new MapData { Map = m })).ToList();
        selector.SetActiveMap(maps[1].MapGuid, false);
        Assert.Same(maps[1], selector.ActiveMap);
        Assert.False(maps[0].Object.ActiveSelf);
        Assert.True(maps[1].Object.ActiveSelf);
        // A guid that no map here carries, so the map chosen before must be switched off too.
        selector.SetActiveMap(new AssetGuid(424242), false);
        Assert.Null(selector.ActiveMap);
        Assert.All(maps, m => Assert.False(m.Object.ActiveSelf));
    }

    [Fact]
    public void Baking_runs_every_pre_bake_step_before_any_bake_step_on_active_objects_only()
    {
        using var client = new ClientHarness();
        client.Step();
        var scene = client.Engine.Scenes.ActiveScene;
        var calls = new List<string>();
        scene.CreateObject("A").AddComponent(new Recorder { Calls = calls });
        scene.CreateObject("B").CreateChild("C").AddComponent(new Recorder { Calls = calls });
        var hidden = scene.CreateObject("Hidden");
        hidden.AddComponent(new Recorder { Calls = calls });
        hidden.SetActive(false);
        // The result counts the two active recorders. C, a child object, is reached as well, and
        // both "before" calls precede the first "bake".
        Assert.Equal(2, EntityBaker.Bake(scene, new MapData()));
        Assert.Equal(["A before", "C before", "A bake", "C bake"], calls);
    }
}
