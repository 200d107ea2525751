using System.Text.Json;

namespace Darvok.Desktop.Tests;

/// <summary>The embedded default: the executable runs the local services itself, shares them with a second instance, and stops them at quit.</summary>
public class LocalServicesTests
{
    private const string SERVICES_FILE = "darvok-services.json";
    private const string DATABASE_FILE = "darvok-backend.db";

    private static readonly string[] SignInWithLocalWallet = ["--headless", "--press", "Local wallet", "--until-scene", "Menu"];

    [Fact]
    public void A_fresh_player_signs_in_with_the_local_wallet_and_reaches_the_menu_and_quit_leaves_a_consistent_database()
    {
        var folder = DesktopProcess.NewDataFolder();
        var (exitCode, output, error) = DesktopProcess.Run([.. SignInWithLocalWallet, "--data-dir", folder]);
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: Menu", output);
        Assert.Contains("local_wallet_to_menu_ms: ", output);

        // The wallet's key was made on first use, readable by this user only, and never written to the log.
        var key = Path.Combine(folder, "local-wallet.key");
        Assert.True(File.Exists(key));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }
        Assert.DoesNotContain(File.ReadAllText(key).Trim(), File.ReadAllText(Path.Combine(folder, "logs", "darvok.log")));

        // Quit withdrew the services file and closed the database: whole, with the new player and the starter grant.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, SERVICES_FILE)));
        var database = Path.Combine(folder, DATABASE_FILE);
        Assert.Equal("ok", SqliteQuery.Scalar(database, "PRAGMA integrity_check"));
        Assert.Equal("1", SqliteQuery.Scalar(database, "SELECT COUNT(*) FROM users"));
        Assert.NotEqual("0", SqliteQuery.Scalar(database, "SELECT COUNT(*) FROM characters"));
        Assert.NotEqual("0", SqliteQuery.Scalar(database, "SELECT game_ticket FROM users"));
    }

    [Fact]
    public async Task A_second_instance_with_its_own_data_folder_uses_the_first_ones_services()
    {
        var machine = DesktopProcess.NewMachineFolder();
        var first = DesktopProcess.NewPlayerFolder(machine, "first");
        var second = DesktopProcess.NewPlayerFolder(machine, "second");
        var servicesFile = Path.Combine(machine, SERVICES_FILE);
        using var running = DesktopProcess.Start("--headless", "--data-dir", first);
        var stderr = running.StandardError.ReadToEndAsync();
        var stdout = running.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(await DesktopProcess.WaitUntil(() => File.Exists(servicesFile) || running.HasExited, TimeSpan.FromSeconds(60)), "The first instance published no services.");
            if (running.HasExited)
            {
                Assert.Fail("The first instance ended: " + await stderr);
            }
            using (var published = JsonDocument.Parse(File.ReadAllText(servicesFile)))
            {
                Assert.Equal(running.Id, published.RootElement.GetProperty("ProcessId").GetInt32());
            }

            var (exitCode, output, error) = DesktopProcess.Run([.. SignInWithLocalWallet, "--data-dir", second]);
            Assert.True(exitCode == 0, error);
            Assert.Contains("scene: Menu", output);
            // One back end ran: the second player's sign-in is in the first one's database, and the second has none.
            Assert.False(File.Exists(Path.Combine(second, DATABASE_FILE)));
            Assert.Contains($"Using the local services of process {running.Id}", File.ReadAllText(Path.Combine(second, "logs", "darvok.log")));
            // The second one leaves the file alone: it is the first one's to withdraw.
            Assert.True(File.Exists(servicesFile));

            DesktopProcess.Interrupt(running, "-TERM");
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the first instance.");
            Assert.Equal(0, running.ExitCode);
            Assert.False(File.Exists(servicesFile));
            var database = Path.Combine(first, DATABASE_FILE);
            Assert.Equal("ok", SqliteQuery.Scalar(database, "PRAGMA integrity_check"));
            Assert.Equal("1", SqliteQuery.Scalar(database, "SELECT COUNT(*) FROM users"));
        }
        finally
        {
            if (!running.HasExited)
            {
                running.Kill(entireProcessTree: true);
            }
        }
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("silent")]
    [InlineData("garbled")]
    public void A_stale_services_file_is_ignored_and_the_instance_starts_its_own(string kind)
    {
        if (kind == "gone" && OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = DesktopProcess.NewDataFolder();
        var servicesFile = Path.Combine(Path.GetDirectoryName(folder)!, SERVICES_FILE);
        // "gone": a process that has ended; "silent": a live process (this test's) whose ports answer nothing.
        var processId = Environment.ProcessId;
        if (kind == "gone")
        {
            using var ended = System.Diagnostics.Process.Start("true");
            ended.WaitForExit();
            processId = ended.Id;
        }
        File.WriteAllText(servicesFile, kind == "garbled" ? "{ not json" : JsonSerializer.Serialize(new
        {
            ProcessId = processId,
            BackendUrl = "http://127.0.0.1:9/",
            BridgeUrl = "http://127.0.0.1:9",
            Host = "127.0.0.1",
            RealtimePort = 9,
            RealtimeStreamPort = 9,
            ChatPort = 9,
            ChatStreamPort = 9,
        }));

        var (exitCode, output, error) = DesktopProcess.Run([.. SignInWithLocalWallet, "--data-dir", folder]);
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: Menu", output);
        Assert.True(File.Exists(Path.Combine(folder, DATABASE_FILE)), "The instance did not start its own back end.");
        // Its own file replaced the stale one and was withdrawn at quit.
        Assert.False(File.Exists(servicesFile));
    }
}
