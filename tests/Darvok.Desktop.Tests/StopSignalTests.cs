/*
 * Starts the desktop client without a window on Linux, interrupts it with SIGINT and expects exit
 * code 0 within 30 seconds; on other systems the test returns at once and passes.
 */
using System.Diagnostics;

namespace Darvok.Desktop.Tests;

public class StopSignalTests
{
    [Fact]
    public async Task Ctrl_c_ends_a_headless_run_cleanly()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var folder = DesktopProcess.NewDataFolder();
        using var process = DesktopProcess.Start("--headless", "--data-dir", folder);
        // Reading starts at once so the client can't stall on a full stderr pipe; the task
        // finishes when the pipe closes, so the failure message awaits it only after the process
        // has exited.
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // Started once the player service has made the first record and saved it.
            var preferences = Path.Combine(folder, "preferences.json");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(preferences) && clock.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
            {
                await Task.Delay(50);
            }
            if (!File.Exists(preferences))
            {
                Assert.Fail("The client did not start: " + (process.HasExited ? await stderr : "no preferences after a minute"));
            }
            using (var signal = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                signal.WaitForExit(TimeSpan.FromSeconds(10));
            }
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "Ctrl+C did not end the run.");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // A failed assertion must not leave the client running.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
