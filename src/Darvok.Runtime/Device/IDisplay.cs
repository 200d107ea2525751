using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Device;

/// <summary>The window and the monitor it is on.</summary>
public interface IDisplay
{
    /// <summary>Drawable size in pixels.</summary>
    Vector2 Size { get; }

    Resolution CurrentResolution { get; }

    IReadOnlyList<Resolution> SupportedResolutions { get; }

    bool FullScreen { get; set; }

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on desktops.</summary>
    Rect SafeArea { get; }

    ScreenOrientation Orientation { get; }

    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Reads the size again, after the window may have been resized.</summary>
    void Refresh();
}
