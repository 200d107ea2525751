namespace Darvok.Runtime.Core;

/// <summary>How the engine opens: window title and size, frame pacing, and whether to run without any device.</summary>
public sealed record EngineSettings
{
    public string Title { get; init; } = "Darvok";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop aims at when vsync is off; 0 leaves it unbounded.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>No window, no GPU, no audio device: everything behaves the same, nothing is drawn or heard.</summary>
    public bool Headless { get; init; }

    /// <summary>Folder of the preference store and device identifier; empty picks the user's data folder.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Application name used for the data folder.</summary>
    public string ApplicationName { get; init; } = "Darvok";
}
