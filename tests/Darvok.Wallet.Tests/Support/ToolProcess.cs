using System.Diagnostics;

namespace Darvok.Wallet.Tests.Support;

/// <summary>The wallet tool as a child process, and the signals a process manager would send it.</summary>
internal static class ToolProcess
{
    public static Process Start(IEnumerable<string> arguments, string? key)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.DevWallet.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("DARVOK_DEVWALLET_KEY_FILE");
        if (key is null)
        {
            start.Environment.Remove(Wallet.DevWallet.DevWalletKey.EnvironmentVariable);
        }
        else
        {
            start.Environment[Wallet.DevWallet.DevWalletKey.EnvironmentVariable] = key;
        }

        return Process.Start(start)!;
    }

    /// <summary>Asks the process to stop the way systemd or a container runtime do: SIGTERM.</summary>
    public static async Task TerminateAsync(Process process)
    {
        using Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, kill.ExitCode);
    }
}

/// <summary>A fact about POSIX signals; skipped where there are none.</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Windows has no SIGTERM.";
        }
    }
}
