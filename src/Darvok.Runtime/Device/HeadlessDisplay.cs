/*
 * Stands in for a real window by answering every size question from one stored resolution.
 * SetResolution replaces that value, and size, safe area and orientation are computed from it on
 * each read, so they always agree.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Device;

/// <summary>A display that only remembers the size it was given.</summary>
public sealed class HeadlessDisplay(int width, int height) : IDisplay
{
    private Resolution _resolution = new(width, height);

    public Vector2 Size => new(_resolution.Width, _resolution.Height);

    public Resolution CurrentResolution => _resolution;

    public IReadOnlyList<Resolution> SupportedResolutions { get; } =
        [new(1280, 720), new(1600, 900), new(1920, 1080), new(2560, 1440)];

    public bool FullScreen { get; set; }

    public Rect SafeArea => new(0, 0, _resolution.Width, _resolution.Height);

    public ScreenOrientation Orientation => _resolution.Width >= _resolution.Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        // Sizes below 1 are raised to 1: a request for 0 x 600 is kept as 1 x 600.
        _resolution = new Resolution(Math.Max(1, width), Math.Max(1, height));
        FullScreen = fullScreen;
    }

    public void Refresh()
    {
    }
}
