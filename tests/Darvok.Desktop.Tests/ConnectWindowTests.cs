using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>The connect screen in the window: the QR code of a new pairing, and what it says when nothing is configured.</summary>
public class ConnectWindowTests
{
    // The QR code's box at 1280 x 720 (reference 1920 x 1080 scaled by two thirds): 280 px wide, left of the centre.
    private const int QR_LEFT = 275;
    private const int QR_TOP = 206;
    private const int QR_SIZE = 280;

    // The "Local wallet" button's box (420 x 90 reference px at (260, -150) from the panel's centre): 280 x 60 px.
    private const int LOCAL_WALLET_LEFT = 693;
    private const int LOCAL_WALLET_TOP = 498;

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
    public void In_the_embedded_default_the_connect_screen_offers_the_local_wallet_beside_the_QR_code()
    {
        var screenshot = Path.Combine(Path.GetTempPath(), "darvok-desktop-tests", "connect-local-wallet.png");
        var (exitCode, output, error) = DesktopProcess.Run("--frames", "40", "--screenshot", screenshot, "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: SignIn", output);

        var image = PngImage.Load(screenshot);
        Assert.True(CountDark(image) > QR_SIZE * QR_SIZE / 4, "Expected the QR code of the pairing.");
        // The "Local wallet" button, right of the code under "Copy link", in the accent colour of a primary button.
        var amber = 0;
        for (var y = LOCAL_WALLET_TOP; y < LOCAL_WALLET_TOP + 30; y++)
        {
            for (var x = LOCAL_WALLET_LEFT; x < LOCAL_WALLET_LEFT + 240; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                amber += r > 220 && g is > 140 and < 200 && b < 80 ? 1 : 0;
            }
        }
        Assert.True(amber > 3000, $"Expected the amber \"Local wallet\" button, found {amber} amber pixels.");
    }

    private static int CountDark(PngImage image)
    {
        var dark = 0;
        for (var y = QR_TOP; y < QR_TOP + QR_SIZE; y++)
        {
            for (var x = QR_LEFT; x < QR_LEFT + QR_SIZE; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                dark += r < 40 && g < 40 && b < 40 ? 1 : 0;
            }
        }
        return dark;
    }

    [WindowFact]
    public void With_a_back_end_but_no_bridge_configured_the_connect_screen_says_so_and_offers_a_retry()
    {
        var screenshot = Path.Combine(DesktopProcess.NewDataFolder(), "connect-unconfigured.png");
        // One configured address turns the local services off; the missing bridge is then the player's to set.
        var environment = new Dictionary<string, string> { ["DARVOK_WALLET_BRIDGE_URL"] = "", ["DARVOK_BACKEND_URL"] = "http://127.0.0.1:9/" };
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
