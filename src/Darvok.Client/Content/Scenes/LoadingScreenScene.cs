/*
 * Builds the canvas shown while scenes are swapped: a backdrop, a title and a track with a bar on
 * it, in one UILoadingView that is open by default. The bar is handed to the view as Sweep, and a
 * LoadingScene component is added on an object of its own.
 */
using Darvok.Runtime.Rendering;
using Darvok.Client.Content.Sounds;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Loading;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes;

/// <summary>The loading screen, drawn over everything while the loader swaps scenes.</summary>
public static class LoadingScreenScene
{
    public const int SORT_ORDER = 1000;

    public static void Build(Scene scene, GameSounds sounds)
    {
        var root = UIFactory.Canvas(scene, "Loading UI", SORT_ORDER);
        var ui = root.Object.AddComponent<MenuUI>();
        SceneAudio.AddUISounds(ui, sounds);
        var view = UIFactory.View<UILoadingView>(root, "Loading", fadeIn: false);
        var rect = view.Object.GetComponent<Runtime.UI.RectTransform>()!;
        UIFactory.Backdrop(rect);
        UIFactory.Text(rect, "Title", "LOADING", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter).RectTransform.Centered(0, 40, 800, 60);
        var track = rect.CreateChild("Track").Centered(0, -30, 480, 8);
        UIFactory.Filled(track, UITheme.PanelRaised);
        var sweep = track.CreateChild("Sweep");
        // Pinned by its left edge, the bar is 120 wide on a track of 480, so it stays inside while
        // its x is between 0 and 360.
        sweep.Place(new(0, 0.5f), System.Numerics.Vector2.Zero, new(120, 8), new(0, 0.5f));
        UIFactory.Filled(sweep, UITheme.Accent);
        view.Sweep = sweep;
        ui.DefaultViews = [view];
        scene.CreateObject("Loading Scene").AddComponent<Core.LoadingScene>();
    }
}
