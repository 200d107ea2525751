using Darvok.Runtime.Audio;
using Darvok.Runtime.Core;
using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Logging;
using Rl = Raylib_cs.Raylib;
using RlFlags = Raylib_cs.ConfigFlags;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>A real window with an OpenGL context and a sound device, through raylib.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private static readonly LogGroup _log = Log.For("Window");
    private static int _windowsOpen;

    private readonly RaylibDisplay _display = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly OwnerThread _owner = new("window");
    private RaylibAudioDevice? _audio;
    private RaylibRenderer? _renderer;
    private bool _open;
    private string? _screenshotPath;

    public bool IsHeadless => false;

    public bool CloseRequested => _open && Rl.WindowShouldClose();

    public IAudioDevice AudioDevice => _audio ??= new RaylibAudioDevice();

    public IDisplay Display => _display;

    public IClipboard Clipboard => _clipboard;

    public double Now => _open ? Rl.GetTime() : 0;

    /// <summary>True when a window can be opened: on Linux, a display server must be named.</summary>
    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Open(EngineSettings settings)
    {
        if (!IsDisplayAvailable)
        {
            // Opening a window without a display ends the process inside the native library.
            throw new InvalidOperationException("No display is available (DISPLAY is not set); run headless or under a virtual display.");
        }
        if (Interlocked.CompareExchange(ref _windowsOpen, 1, 0) != 0)
        {
            // The native library keeps one window per process; a second would corrupt the first.
            throw new InvalidOperationException("A window is already open in this process.");
        }
        _owner.Claim();
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = (RlFlags)0;
        if (settings.Resizable)
        {
            flags |= RlFlags.ResizableWindow;
        }
        if (settings.VSync)
        {
            flags |= RlFlags.VSyncHint;
        }
        // No multisampling: the scene is drawn into a frame image first, where a multisampled window would not help.
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(settings.Width, settings.Height, settings.Title);
        // Escape is the game's "Cancel" button, not a way out of the game.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rl.SetTargetFPS(settings.TargetFrameRate);
        _open = true;
        _display.Refresh();
        _renderer = new RaylibRenderer();
        _log.Info($"Window open at {Rl.GetScreenWidth()} x {Rl.GetScreenHeight()}.");
    }

    public void PollInput(InputFrame frame) => RaylibInput.Poll(frame);

    public void Render(Engine engine)
    {
        _owner.Check(nameof(Render));
        _display.Refresh();
        var path = _screenshotPath;
        _screenshotPath = null;
        _renderer!.Render(engine, path);
    }

    /// <summary>Queues a capture of the next frame drawn (a frame is captured before it is shown).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open)
        {
            return false;
        }
        _owner.Check(nameof(SaveScreenshot));
        _screenshotPath = Path.GetFullPath(path);
        return true;
    }

    public void ReleaseUnusedResources()
    {
        if (_renderer is not null)
        {
            _owner.Check(nameof(ReleaseUnusedResources));
            _renderer.Gpu.ReleaseUnused();
        }
    }

    public void WaitForNextFrame(double frameStart)
    {
        // The frame rate limit is applied by the library when the frame is shown.
    }

    public void Dispose()
    {
        if (!_open)
        {
            _audio?.Dispose();
            return;
        }
        // Freeing the GPU objects and closing the window from another thread would reach the driver without its context.
        _owner.Check(nameof(Dispose));
        _renderer?.Dispose();
        _audio?.Dispose();
        Rl.CloseWindow();
        _open = false;
        Interlocked.Exchange(ref _windowsOpen, 0);
    }
}
