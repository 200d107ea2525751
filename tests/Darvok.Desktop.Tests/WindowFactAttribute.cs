namespace Darvok.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where no display is available.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display available (DISPLAY is not set): window tests run under a virtual display, e.g. xvfb-run.";
        }
    }
}
