using Darvok.Runtime.Audio;
using Darvok.Runtime.Core;
using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;

namespace Darvok.Runtime.Platform;

/// <summary>
/// The seam between the engine and a device: a window with a GPU and a sound card, or nothing at all.
/// The engine picks one at start-up and nothing above it can tell which.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>True once the user asked the window to close.</summary>
    bool CloseRequested { get; }

    IAudioDevice AudioDevice { get; }

    IDisplay Display { get; }

    IClipboard Clipboard { get; }

    void Open(EngineSettings settings);

    /// <summary>Seconds on the real clock, for frame timing.</summary>
    double Now { get; }

    /// <summary>Fills <paramref name="frame"/> with this frame's input.</summary>
    void PollInput(InputFrame frame);

    /// <summary>Draws the frame and presents it.</summary>
    void Render(Engine engine);

    /// <summary>Writes the last presented frame as a PNG; false where there is nothing to capture.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Frees device copies of resources the last frame did not use.</summary>
    void ReleaseUnusedResources();

    /// <summary>Sleeps or spins until the next frame is due.</summary>
    void WaitForNextFrame(double frameStart);
}
