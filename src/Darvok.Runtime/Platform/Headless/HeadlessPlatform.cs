using System.Diagnostics;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Core;
using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.Platform.Headless;

/// <summary>
/// No window, GPU or sound card, and not a single native call: input comes from an injector, overlays
/// draw into a recording canvas, and sound keeps time on the null device.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HeadlessDisplay _display = new(1280, 720);
    private int _targetFrameRate;

    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public IAudioDevice AudioDevice { get; } = new NullAudioDevice();

    public IDisplay Display => _display;

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public InputInjector Injector { get; } = new();

    /// <summary>What the overlays drew in the last frame.</summary>
    public RecordingCanvasRenderer Canvas { get; } = new();

    public double Now => _clock.Elapsed.TotalSeconds;

    public void Open(EngineSettings settings)
    {
        _display.SetResolution(settings.Width, settings.Height, fullScreen: false);
        _targetFrameRate = settings.TargetFrameRate;
    }

    public void PollInput(InputFrame frame)
    {
    }

    public void Render(Engine engine)
    {
        Canvas.Clear();
        Canvas.ScreenSize = _display.Size;
        engine.Rendering.DrawOverlays(Canvas);
    }

    public bool SaveScreenshot(string path) => false;

    public void ReleaseUnusedResources()
    {
    }

    public void WaitForNextFrame(double frameStart)
    {
        if (_targetFrameRate <= 0)
        {
            return;
        }
        var remaining = frameStart + 1.0 / _targetFrameRate - Now;
        if (remaining > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }

    public void Dispose() => AudioDevice.Dispose();
}
