/*
 * Builds a headless 1920 by 1080 screen of buttons and images and measures three things on it:
 * layout after one element moves, input handling and drawing with nothing changed, and a whole
 * engine step. Setup creates the objects, then steps the engine and draws once, so that first-time
 * work stays out of the figures. Direct drawing goes to a renderer that only counts calls, and
 * SteadyFrame returns that count as its result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Darvok.Runtime.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Layout;
using Darvok.Runtime.UI.Text;

namespace Darvok.Benchmarks.UI;

/// <summary>
/// A screen of 300 UI elements: 100 buttons (image, button, label) in a grid and 100 free images.
/// Layout after one element moved, and a steady frame of UI work (pointer routing and drawing) in which
/// nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBenchmarks
{
    private const int BUTTONS = 100;
    private const int IMAGES = 100;

    private readonly CountingCanvas _renderer = new();
    private Engine _engine = null!;
    private Canvas _canvas = null!;
    private EventSystem _events = null!;
    private RectTransform _moving = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(new EngineSettings { DataFolder = Path.Combine(Path.GetTempPath(), "darvok-bench") });
        _engine.Step(1f / 60f);
        _engine.Device.Display.SetResolution(1920, 1080, fullScreen: false);
        var root = _engine.CreateObject("Canvas");
        var rootRect = root.AddComponent<RectTransform>();
        _canvas = root.AddComponent<Canvas>();
        var gridRect = rootRect.CreateChild("Grid");
        gridRect.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(1200, 1000), new Vector2(0, 1));
        var grid = gridRect.Object.AddComponent<GridLayoutGroup>();
        // Ten cells and nine gaps take 10 * 110 + 9 * 8 = 1172 of the 1200 width, and ten rows
        // take 972 of the 1000 height, so all 100 buttons fit.
        grid.CellSize = new Vector2(110, 90);
        grid.Spacing = new Vector2(8, 8);
        for (var i = 0; i < BUTTONS; i++)
        {
            var rect = gridRect.CreateChild("Button " + i);
            var image = rect.Object.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.5f, 0.9f);
            rect.Object.AddComponent<Button>().TargetGraphic = image;
            var labelRect = rect.CreateChild("Label");
            labelRect.Stretch();
            var label = labelRect.Object.AddComponent<Label>();
            label.Text = $"<b>Item</b> {i}";
            label.FontSize = 24;
            label.Alignment = TextAnchor.MiddleCenter;
            // The label is stretched over its button, so it is left out of raycasts and the
            // pointer can reach the image beneath.
            label.RaycastTarget = false;
        }
        for (var i = 0; i < IMAGES; i++)
        {
            var rect = rootRect.CreateChild("Icon " + i);
            // Ten icons to a row, 60 apart and 50 wide. Icon 37 lands at x = 1300 + 7 * 60 = 1720
            // and y = 100 + 3 * 60 = 280.
            rect.Place(Vector2.Zero, new Vector2(1300 + i % 10 * 60, 100 + i / 10 * 60), new Vector2(50, 50));
            rect.Object.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.1f);
        }
        // The last child is the last icon, since the icons are created after the grid. It sits
        // directly under the canvas, so the grid does not control its position.
        _moving = rootRect.Transform.GetChild(rootRect.Transform.ChildCount - 1).Object.GetComponent<RectTransform>()!;
        _events = EventSystem.For(_engine);
        _engine.Step(1f / 60f, 10);
        _canvas.Draw(_renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void LayoutAfterChange()
    {
        // Alternating between two positions makes every call a real change; a fixed position would
        // equal the current one from the second call on.
        _flip = !_flip;
        _moving.AnchoredPosition = new Vector2(_flip ? 1800 : 1790, 700);
        _canvas.EnsureLayout();
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _events.HandleInput(_engine.Input);
        // Reset before drawing so that the result is the count for one frame, not a running total.
        _renderer.Calls = 0;
        _canvas.Draw(_renderer);
        return _renderer.Calls;
    }

    /// <summary>A whole headless frame of the screen: the controls' state updates too, drawn into the recording canvas.</summary>
    [Benchmark]
    public void SteadyEngineFrame() => _engine.Step(1f / 60f);

    /// <summary>A renderer that only counts: the benchmark measures the UI, not a drawing back end.</summary>
    private sealed class CountingCanvas : ICanvasRenderer
    {
        public int Calls;

        /// <summary>
        /// Matches the resolution chosen in Setup; change the two together.
        /// </summary>
        public Vector2 ScreenSize => new(1920, 1080);

        public void DrawRectangle(Rect rect, Color color) => Calls++;

        public void DrawRectangleOutline(Rect rect, float thickness, Color color) => Calls++;

        public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint, Material? material = null) => Calls++;

        public void DrawRotated(Texture? texture, Vector2 position, Vector2 size, Vector2 origin, float degrees, Rect source, Color tint, Material? material = null) => Calls++;

        public void DrawText(string text, Vector2 position, float fontSize, Color color, FontStyle style = FontStyle.Regular) => Calls++;

        /// <summary>
        /// Not counted as a drawing call. Text measured through this renderer has no size.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Regular) => Vector2.Zero;

        public void PushClip(Rect rect) => Calls++;

        public void PopClip() => Calls++;
    }
}
