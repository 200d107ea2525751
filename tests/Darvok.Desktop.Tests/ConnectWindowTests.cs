using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>The connect screen in the window: the QR code of a new pairing, and what it says when nothing is configured.</summary>
public class ConnectWindowTests
{
    // The QR code's box at 1280 x 720 (reference 1920 x 1080 scaled by two thirds): 280 px wide, left of the centre.
    private const int QR_LEFT = 275;
    private const int QR_TOP = 206;
    private const int QR_SIZE = 280;

    [WindowFact]
    public void With_a_wallet_bridge_configured_the_connect_screen_shows_the_pairing_as_a_QR_code()
    {
        var screenshot = Path.Combine(DesktopProcess.NewDataFolder(), "connect.png");
        var environment = new Dictionary<string, string>
        {
            // The code is shown as soon as the pairing starts, before any wallet (or the bridge itself) answers;
            // the window test runs no services, and neither address is reached within the frames it draws.
            ["DARVOK_WALLET_BRIDGE_URL"] = "http://127.0.0.1:9",
            ["DARVOK_BACKEND_URL"] = "http://127.0.0.1:9/",
        };
        var (exitCode, output, error) = DesktopProcess.RunWith(environment, "--frames", "40", "--screenshot", screenshot, "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: SignIn", output);

        var image = PngImage.Load(screenshot);
        var (dark, light) = (0, 0);
        for (var y = QR_TOP; y < QR_TOP + QR_SIZE; y++)
        {
            for (var x = QR_LEFT; x < QR_LEFT + QR_SIZE; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                dark += r < 40 && g < 40 && b < 40 ? 1 : 0;
                light += r > 215 && g > 215 && b > 215 ? 1 : 0;
            }
        }
        // A QR code is roughly half dark modules on white, with a white quiet zone around it.
        var total = QR_SIZE * QR_SIZE;
        Assert.True(dark > total / 4 && light > total / 3, $"Expected a black and white code, found {dark} dark and {light} light pixels of {total}.");
    }

    [WindowFact]
    public void Without_service_addresses_the_connect_screen_says_so_and_offers_a_retry()
    {
        var screenshot = Path.Combine(DesktopProcess.NewDataFolder(), "connect-unconfigured.png");
        var environment = new Dictionary<string, string> { ["DARVOK_WALLET_BRIDGE_URL"] = "", ["DARVOK_BACKEND_URL"] = "" };
        var (exitCode, output, error) = DesktopProcess.RunWith(environment, "--frames", "30", "--screenshot", screenshot, "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: SignIn", output);
        var image = PngImage.Load(screenshot);
        var red = 0;
        for (var y = 140; y < 180; y++)
        {
            for (var x = 200; x < 1080; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                red += r > 180 && g < 110 && b < 120 ? 1 : 0;
            }
        }
        Assert.True(red > 200, $"Expected the status line in the danger colour, found {red} red pixels.");
    }
}
