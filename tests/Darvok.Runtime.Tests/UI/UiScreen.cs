using System.Numerics;
using Darvok.Runtime.Core;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Platform.Headless;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Tests.Support;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.Tests.UI;

/// <summary>A headless engine with one canvas at a given window size, and pointer helpers in screen pixels.</summary>
internal sealed class UiScreen : IDisposable
{
    public UiScreen(int width = 1920, int height = 1080)
    {
        Engine = TestEngine.Create();
        // The first frame opens the (headless) window at the settings' size; the test's size comes after.
        Engine.Step(TestEngine.FRAME);
        Engine.Device.Display.SetResolution(width, height, fullScreen: false);
        var root = Engine.CreateObject("Canvas");
        Root = root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Engine.Step(TestEngine.FRAME);
    }

    public Engine Engine { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public InputInjector Input => Engine.Injector();

    public EventSystem Events => EventSystem.For(Engine);

    public RecordingCanvasRenderer Recorder => ((HeadlessPlatform)Engine.Platform).Canvas;

    public void Resize(int width, int height) => Engine.Device.Display.SetResolution(width, height, fullScreen: false);

    public void Frame(int count = 1) => Engine.Step(TestEngine.FRAME, count);

    /// <summary>An element placed by its centre (canvas units from the lower left) with a plain image that takes raycasts.</summary>
    public RectTransform Box(string name, Vector2 center, Vector2 size, RectTransform? parent = null)
    {
        var rect = (parent ?? Root).CreateChild(name);
        rect.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        rect.Object.AddComponent<Image>();
        return rect;
    }

    public void MoveTo(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Frame();
    }

    public void Press(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Input.PressMouseButton(MouseButton.Left);
        Frame();
    }

    public void Release(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Input.ReleaseMouseButton(MouseButton.Left);
        Frame();
    }

    /// <summary>Moves there, then presses and releases within one frame.</summary>
    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Input.Click();
        Frame();
    }

    /// <summary>A masked vertical scroll view centred at <paramref name="at"/> whose content, pinned to its top, is <paramref name="contentHeight"/> tall.</summary>
    public ScrollRect VerticalScrollView(Vector2 at, Vector2 size, float contentHeight)
    {
        var view = Box("View", at, size);
        view.Object.AddComponent<RectMask>();
        var content = view.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = view.Object.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>Presses a button of pad 0 for one frame, then releases it for one.</summary>
    public void TapPad(GamepadButton button)
    {
        Input.PressGamepadButton(0, button);
        Frame();
        Input.ReleaseGamepadButton(0, button);
        Frame();
    }

    /// <summary>Screen pixel of a canvas point (canvas units from the lower left).</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        Canvas.EnsureLayout();
        return Canvas.CanvasToScreen(canvasPoint);
    }

    public void Dispose() => Engine.Dispose();
}
