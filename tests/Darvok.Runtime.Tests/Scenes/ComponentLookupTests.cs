/*
 * Checks which components the search methods return on small object trees. The first test hides a
 * subtree and compares searches downwards and upwards with and without inactive objects; the
 * second searches the whole engine for a type.
 */
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Scenes;

public class ComponentLookupTests
{
    [Fact]
    public void Lookups_in_children_skip_inactive_objects_unless_asked_and_lookups_in_parents_find_the_nearest()
    {
        using var engine = TestEngine.Create();
        var root = engine.CreateObject("Root");
        var rootLight = root.AddComponent<DirectionalLight>();
        var hidden = root.CreateChild("Hidden");
        // Leaf is active itself but sits below Hidden, so it counts as inactive in the searches
        // that follow.
        hidden.SetActive(false);
        var hiddenLine = hidden.AddComponent<LineRenderer>();
        var leaf = hidden.CreateChild("Leaf");
        var leafLight = leaf.AddComponent<DirectionalLight>();

        Assert.Null(root.GetComponentInChildren<LineRenderer>());
        Assert.Same(hiddenLine, root.GetComponentInChildren<LineRenderer>(includeInactive: true));
        var lights = new List<DirectionalLight>();
        root.GetComponentsInChildren(lights);
        Assert.Equal([rootLight], lights);
        // The list still holds rootLight from the call before, yet it appears once afterwards: the
        // call replaces the contents.
        root.GetComponentsInChildren(lights, includeInactive: true);
        Assert.Equal([rootLight, leafLight], lights);

        Assert.Same(leafLight, leaf.GetComponentInParent<DirectionalLight>(includeInactive: true));
        // Without the flag, leaf's own light is passed over and the nearest active holder is root.
        Assert.Same(rootLight, leaf.GetComponentInParent<DirectionalLight>());
        Assert.Null(root.GetComponent<LineRenderer>());
    }

    [Fact]
    public void Find_object_of_type_searches_every_loaded_scene_and_the_persistent_one()
    {
        using var engine = TestEngine.Create();
        var keeper = engine.CreateObject("Keeper");
        var light = keeper.AddComponent<DirectionalLight>();
        // Moves Keeper to the persistent scene, so the match below comes from outside the active
        // scene.
        engine.DontDestroyOnLoad(keeper);
        Assert.Same(light, engine.FindObjectOfType<DirectionalLight>());
        Assert.Null(engine.FindObjectOfType<Camera>());
    }
}
