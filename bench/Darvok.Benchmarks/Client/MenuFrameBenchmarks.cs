using BenchmarkDotNet.Attributes;
using Darvok.Runtime.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// One headless frame of the real menu scene with the main menu and the settings open, its music playing,
/// and themed panels added until the canvas holds 200 UI elements: hooks, the player service, the scene
/// root's services, the views' ticks, input routing and drawing into the recording canvas.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private const int UI_ELEMENTS = 200;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, var menu) = MenuViewBenchmarks.StartMenu("darvok-bench-menu");
        var ui = menu.Context.UI!;
        ui.Get<UIMainMenuView>()!.OnSettings();
        var main = ui.Get<UIMainMenuView>()!.Object.GetComponent<RectTransform>()!;
        var filler = main.CreateChild("Filler");
        filler.Place(new(0.5f, 0), new(0, 40), new(1200, 200), new(0.5f, 0));
        var elements = new List<RectTransform>();
        for (var i = 0; CountElements(ui, elements) < UI_ELEMENTS; i++)
        {
            var panel = UIFactory.Panel(filler, "Chip " + i);
            panel.RectTransform.Place(new(0, 0), new(i % 20 * 60, i / 20 * 40), new(52, 32), new(0, 0));
        }
        _engine.Step(1f / 60f, 60);

        var open = ui.Views.Count(v => v.IsOpen);
        if (open != 2 || CountElements(ui, elements) < UI_ELEMENTS || !menu.Context.Audio!.Music!.IsPlaying)
        {
            throw new InvalidOperationException($"Expected two open views, {UI_ELEMENTS} elements and music; found {open} views and {elements.Count} elements.");
        }
    }

    private static int CountElements(GameUI ui, List<RectTransform> scratch)
    {
        ui.Object.GetComponentsInChildren(scratch);
        return scratch.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KawaseBlur.Release(_engine);
        _engine.Dispose();
    }

    [Benchmark]
    public void MenuFrame() => _engine.Step(1f / 60f);
}
