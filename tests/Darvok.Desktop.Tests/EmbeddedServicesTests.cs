using Darvok.Desktop.Services;

namespace Darvok.Desktop.Tests;

/// <summary>What the embedded services keep in the player's data folder.</summary>
public class EmbeddedServicesTests
{
    [Fact]
    public async Task The_relay_keeps_desync_reports_in_a_folder_of_its_own_inside_the_data_folder()
    {
        var folder = DesktopProcess.NewDataFolder();
        await using var services = await EmbeddedServices.StartAsync(folder, environment: _ => null);

        Assert.Equal(Path.Combine(folder, "desync-reports"), services.DesyncReportsPath);
        // The clients' own reports go to "desync": the relay's copies must not land among them.
        Assert.NotEqual(Path.Combine(folder, "desync"), services.DesyncReportsPath);
    }
}
