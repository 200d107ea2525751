/*
 * Reports and changes the window's size and mode, answering with fixed defaults until Refresh has
 * found a ready window. Size, safe area and orientation come from the size Refresh cached, so a
 * resize shows only after its next call.
 */
using System.Numerics;
using Darvok.Runtime.Device;
using Darvok.Runtime.Mathematics;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

internal sealed class RaylibDisplay : IDisplay
{
    private static readonly Resolution[] _common =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160)];

    private bool _open;
    private Vector2 _size = new(1280, 720);

    public Vector2 Size => _size;

    /// <summary>
    /// Reports 60 Hz before the window opens, and at least 1 afterwards, even if the monitor's rate
    /// reads as 0.
    /// </summary>
    public Resolution CurrentResolution => new((int)_size.X, (int)_size.Y, _open ? Math.Max(1, Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor())) : 60);

    public IReadOnlyList<Resolution> SupportedResolutions
    {
        get
        {
            if (!_open)
            {
                return _common;
            }
            var monitor = Rl.GetCurrentMonitor();
            int width = Rl.GetMonitorWidth(monitor), height = Rl.GetMonitorHeight(monitor);
            // A 1920 by 1080 monitor gets the first four entries. One of 1024 by 768 fits none, so
            // its own size is offered and the list is never empty.
            var fitting = _common.Where(r => r.Width <= width && r.Height <= height).ToList();
            return fitting.Count > 0 ? fitting : [new Resolution(width, height)];
        }
    }

    public bool FullScreen
    {
        get => _open && Rl.IsWindowFullscreen();
        set
        {
            // The library only offers a toggle, so it is called just when the wanted state differs
            // from the current one.
            if (_open && value != Rl.IsWindowFullscreen())
            {
                Rl.ToggleFullscreen();
            }
        }
    }

    public Rect SafeArea => new(0, 0, _size.X, _size.Y);

    public ScreenOrientation Orientation => _size.X >= _size.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!_open)
        {
            return;
        }
        Rl.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        FullScreen = fullScreen;
        Refresh();
    }

    /// <summary>
    /// While no window is ready the last known size is kept.
    /// </summary>
    public void Refresh()
    {
        _open = Rl.IsWindowReady();
        if (_open)
        {
            _size = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
    }
}
