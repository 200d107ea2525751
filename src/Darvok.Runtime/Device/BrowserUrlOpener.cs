using System.Diagnostics;

namespace Darvok.Runtime.Device;

/// <summary>
/// Hands the address to the desktop's opener program as a single argument, never through a shell, so
/// nothing in the address can become a command.
/// </summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
