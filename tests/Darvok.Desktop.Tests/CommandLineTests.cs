/*
 * Checks the desktop executable's command line from outside: each test starts it as a separate
 * process through DesktopProcess.Run, which waits for the exit and returns the exit code, standard
 * output and standard error. A good run exits with 0 and a refused argument with 2. The headless
 * tests read progress from "name: value" lines on standard output, so renaming such a line breaks
 * them. Each of them passes a new data folder, which keeps stored players and logs of other tests
 * out of the result.
 */
namespace Darvok.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_zero()
    {
        var (exitCode, output, error) = DesktopProcess.Run("--help");
        Assert.Equal(0, exitCode);
        Assert.StartsWith("Usage: Darvok.Desktop", output);
        foreach (var option in new[] { "--headless", "--frames N", "--screenshot FILE", "--data-dir DIR", "--scene NAME", "--backend-url URL", "--bridge URL", "--realtime HOST:PORT", "--chat HOST:PORT", "--offline", "--map NAME", "--bots N" })
        {
            Assert.Contains(option, output);
        }
        Assert.Equal("", error);
    }

    /// <summary>
    /// The first string of a row is the expected message and the rest become the arguments. Rows
    /// supply whatever an earlier complaint would ask for: the --headless row also passes --frames
    /// 2, so the missing frame count cannot be what is reported. Range rows sit just outside the
    /// limit, such as 30 bots where 29 is the most; port 70000 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("error: unknown argument '--bogus' (see --help)", "--bogus")]
    [InlineData("error: --frames: 'zero' is not a whole number of at least 1", "--frames", "zero")]
    [InlineData("error: --frames: '0' is not a whole number of at least 1", "--frames", "0")]
    [InlineData("error: --data-dir needs a value", "--data-dir")]
    [InlineData("error: --screenshot needs --frames N", "--screenshot", "x.png")]
    [InlineData("error: --screenshot needs a window; it cannot be used with --headless", "--headless", "--frames", "2", "--screenshot", "x.png")]
    [InlineData("error: --backend-url: 'ftp://host/' is not an http or https address", "--backend-url", "ftp://host/")]
    [InlineData("error: --bridge needs a value", "--bridge")]
    [InlineData("error: --realtime: 'server' is not HOST:PORT", "--realtime", "server")]
    [InlineData("error: --chat: 'server:70000' is not HOST:PORT", "--chat", "server:70000")]
    [InlineData("error: --screenshots needs --press", "--screenshots", "shots")]
    [InlineData("error: --room-players: '0' is not a whole number from 1 to 30", "--press", "PLAY", "--room-players", "0")]
    [InlineData("error: --map: unknown map 'Nowhere' (maps: Courtyard, Quarry)", "--offline", "--map", "Nowhere")]
    [InlineData("error: --map needs --offline", "--map", "Quarry")]
    [InlineData("error: --bots: '30' is not a whole number from 0 to 29", "--offline", "--bots", "30")]
    [InlineData("error: --match-seconds: '0' is not a whole number from 1 to 600", "--offline", "--match-seconds", "0")]
    [InlineData("error: --scene cannot be used with --offline", "--offline", "--scene", "Menu")]
    public void A_bad_argument_is_named_on_one_line_and_exits_two(string expected, params string[] arguments)
    {
        var (exitCode, output, error) = DesktopProcess.Run(arguments);
        Assert.Equal(2, exitCode);
        // Only trailing white space is trimmed, so a second line of text, such as a stack trace,
        // fails the comparison.
        Assert.Equal(expected, error.TrimEnd());
        Assert.Equal("", output);
    }

    [Fact]
    public void Headless_the_client_starts_in_the_sign_in_scene_and_keeps_its_preferences_and_log_in_the_data_folder()
    {
        var folder = DesktopProcess.NewDataFolder();
        var (exitCode, output, error) = DesktopProcess.Run("--headless", "--frames", "20", "--data-dir", folder);
        // Standard error is the assertion message, so a failed run shows its own explanation.
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: SignIn", output);
        Assert.True(File.Exists(Path.Combine(folder, "preferences.json")));
        Assert.Contains("Player data null", File.ReadAllText(Path.Combine(folder, "logs", "darvok.log")));

        // The second run finds the player the first one stored.
        DesktopProcess.Run("--headless", "--frames", "5", "--data-dir", folder);
        // The first run left this text in the same log, so the check also needs each start to
        // replace the log, not append to it.
        Assert.DoesNotContain("Player data null", File.ReadAllText(Path.Combine(folder, "logs", "darvok.log")));
    }

    [Fact]
    public void Headless_the_menu_scene_can_be_the_first_and_its_first_frame_is_timed()
    {
        var (exitCode, output, error) = DesktopProcess.Run("--headless", "--frames", "20", "--scene", "Menu", "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: Menu", output);
        // Only the label is checked, because the time depends on the machine.
        Assert.Contains("startup_to_menu_ms: ", output);
    }

    [Fact]
    public void Headless_an_offline_match_starts_at_once_with_the_bots_asked_for()
    {
        // The lower-case "quarry" also checks that map names match regardless of case. 240 frames
        // carry the match past its countdown; the window test still sees the Start state at 150.
        var (exitCode, output, error) = DesktopProcess.Run("--headless", "--offline", "--map", "quarry", "--bots", "3", "--frames", "240", "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: Match", output);
        Assert.Contains("match_state: InProgress", output);
        // Three bots and the player's own robot make four lines, so the report must be printed
        // once, not per frame.
        Assert.Equal(4, output.Split('\n').Count(l => l.StartsWith("robot_screen:", StringComparison.Ordinal)));
    }
}
