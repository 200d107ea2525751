using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>A scene component that takes part when a map's drawn data is baked from its scene.</summary>
public interface IBakeComponent
{
    void OnBeforeBake(MapData mapData);

    void OnBake(MapData mapData);
}

/// <summary>
/// Bakes a map's data from a scene: every <see cref="IBakeComponent"/> on the active objects below the scene's
/// root objects gets the pre-bake step, then all of them the bake step, in that order.
/// </summary>
public static class EntityBaker
{
    public static int Bake(Scene scene, MapData mapData)
    {
        var roots = new List<SceneObject>(128);
        roots.AddRange(scene.RootObjects);
        var components = new List<IBakeComponent>(256);
        var found = new List<Behaviour>(256);
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy)
            {
                continue;
            }
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var behaviour in found)
            {
                if (behaviour is IBakeComponent bake)
                {
                    components.Add(bake);
                }
            }
        }
        foreach (var component in components)
        {
            component.OnBeforeBake(mapData);
        }
        foreach (var component in components)
        {
            component.OnBake(mapData);
        }
        return components.Count;
    }
}
