/*
 * Checks how ServiceConfiguration.Resolve merges command-line options, environment variables and a
 * darvok.json file into one set of addresses. Each test passes its own environment reader, so
 * variables of the machine cannot affect the result. The settings file is written either into the
 * data folder or into its parent, and the tests fix which of the two is used.
 */
using Darvok.Desktop.Services;

namespace Darvok.Desktop.Tests;

/// <summary>Which service addresses count as configured, and which source wins.</summary>
public class ServiceConfigurationTests
{
    /// <summary>
    /// These names are both looked up in the environment and used as keys of the resolved values.
    /// </summary>
    private const string BACKEND = "DARVOK_BACKEND_URL";
    private const string BRIDGE = "DARVOK_WALLET_BRIDGE_URL";
    private const string REALTIME = "DARVOK_REALTIME_ADDRESS";

    [Fact]
    public void Nothing_configured_is_the_embedded_default()
    {
        var folder = DesktopProcess.NewDataFolder();
        Assert.Empty(ServiceConfiguration.Resolve(folder, new DesktopOptions(), _ => null));
        // Empty values (as a shell leaves them) configure nothing either.
        Assert.Empty(ServiceConfiguration.Resolve(folder, new DesktopOptions(), _ => " "));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file_beside_the_data_folder()
    {
        var folder = DesktopProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, "darvok.json"),
            """{ "backendUrl": "http://file:1/", "bridge": "http://file:2", "realtime": "file:3", "chat": "file:4" }""");
        // Realtime is set in all three sources, bridge in two, and the back end and chat in the
        // file alone, so each assertion below shows one step of the order.
        var environment = new Dictionary<string, string> { [BRIDGE] = "http://env:2", [REALTIME] = "env:3" };
        var values = ServiceConfiguration.Resolve(folder, new DesktopOptions { Realtime = "cli:3" }, name => environment.GetValueOrDefault(name));

        Assert.Equal("http://file:1/", values[BACKEND]);
        Assert.Equal("http://env:2", values[BRIDGE]);
        Assert.Equal("cli:3", values[REALTIME]);
        Assert.Equal("file:4", values["DARVOK_CHAT_ADDRESS"]);
    }

    [Fact]
    public void A_settings_file_in_the_data_folder_is_read_and_a_garbled_one_is_ignored()
    {
        var folder = DesktopProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(folder, "darvok.json"), """{ "backendUrl": "http://mine:1/" }""");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, "darvok.json"), """{ "backendUrl": "http://shared:1/" }""");
        Assert.Equal("http://mine:1/", ServiceConfiguration.Resolve(folder, new DesktopOptions(), _ => null)[BACKEND]);

        // The parent's valid file is still there, so the empty result shows that a garbled file
        // does not fall back to it.
        File.WriteAllText(Path.Combine(folder, "darvok.json"), "{ garbled");
        Assert.Empty(ServiceConfiguration.Resolve(folder, new DesktopOptions(), _ => null));
    }
}
