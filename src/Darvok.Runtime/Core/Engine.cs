using Darvok.Runtime.Audio;
using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform;
using Darvok.Runtime.Platform.Headless;
using Darvok.Runtime.Platform.Raylib;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Routines;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tweening;

namespace Darvok.Runtime.Core;

/// <summary>
/// One running game: the frame loop and every subsystem it drives. Client code reaches the engine
/// through the behaviours it attaches (<see cref="Behaviour.Engine"/>). All of it runs on one thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly LogGroup _log = Log.For("Engine");

    private readonly IPlatform _platform;
    private bool _opened;
    private bool _quitHandled;

    public Engine(EngineSettings settings, IPlatform? platform = null)
    {
        Settings = settings;
        _platform = platform ?? (settings.Headless ? new HeadlessPlatform() : new RaylibPlatform());
        Time = new GameTime();
        Hooks = new FrameHooks();
        Behaviours = new BehaviourSystem();
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this);
        Input = new Input(_platform is HeadlessPlatform headless ? headless.Injector : null);
        Rendering = new RenderWorld();
        Audio = new AudioSystem(_platform.AudioDevice);
        Tweens = new Tweener(Time);
        Resources = new ResourceRegistry();
        Device = new DeviceServices(settings, _platform);
    }

    /// <summary>An engine with no window, GPU or audio device, stepped by the caller.</summary>
    public static Engine CreateHeadless(EngineSettings? settings = null) =>
        new((settings ?? new EngineSettings()) with { Headless = true });

    public EngineSettings Settings { get; }

    /// <summary>The device layer in use; tests of a headless engine cast it to reach the injector and canvas.</summary>
    public IPlatform Platform => _platform;

    public bool IsHeadless => _platform.IsHeadless;

    public GameTime Time { get; }

    public FrameHooks Hooks { get; }

    public BehaviourSystem Behaviours { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public Input Input { get; }

    public RenderWorld Rendering { get; }

    public AudioSystem Audio { get; }

    public Tweener Tweens { get; }

    public ResourceRegistry Resources { get; }

    public DeviceServices Device { get; }

    /// <summary>Set by <see cref="Quit"/> or the window's close button; the loop ends after this frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when the loop ends, before scenes are torn down.</summary>
    public event Action? Quitting;

    public void Quit() => IsQuitRequested = true;

    /// <summary>Opens the window (or nothing, headless) and runs frames until a quit is requested.</summary>
    public void Run()
    {
        EnsureOpen();
        var last = _platform.Now;
        while (!IsQuitRequested)
        {
            var start = _platform.Now;
            RunFrame((float)(start - last));
            last = start;
            if (_platform.CloseRequested)
            {
                IsQuitRequested = true;
            }
            if (!IsQuitRequested)
            {
                _platform.WaitForNextFrame(start);
            }
        }
        Shutdown();
    }

    /// <summary>Runs exactly one frame of <paramref name="deltaTime"/> seconds (both clocks).</summary>
    public void Step(float deltaTime)
    {
        EnsureOpen();
        RunFrame(deltaTime);
        if (_platform.CloseRequested)
        {
            IsQuitRequested = true;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void Step(float deltaTime, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Captures the next presented frame to a PNG file; headless engines log a warning and return false.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_platform.IsHeadless)
        {
            _log.Warning("No screenshot: the engine runs without a window.");
            return false;
        }
        return _platform.SaveScreenshot(path);
    }

    /// <summary>Runs the quit handlers (once), destroys every scene and closes the devices.</summary>
    public void Shutdown()
    {
        if (_quitHandled)
        {
            return;
        }
        _quitHandled = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception error)
        {
            _log.Error($"Quit handler failed: {error}");
        }
        try
        {
            Scenes.UnloadAllForShutdown();
        }
        finally
        {
            // Even after a failing teardown the devices close: a sound thread or GL context left running while the
            // process exits crashes inside the native libraries.
            try
            {
                Audio.Dispose();
            }
            finally
            {
                _platform.Dispose();
            }
        }
    }

    public void Dispose() => Shutdown();

    private void EnsureOpen()
    {
        // After shutdown the scenes and devices are gone; a frame would run on torn-down state.
        ObjectDisposedException.ThrowIf(_quitHandled, this);
        if (_opened)
        {
            return;
        }
        _platform.Open(Settings);
        Device.Display.Refresh();
        _opened = true;
    }
}
