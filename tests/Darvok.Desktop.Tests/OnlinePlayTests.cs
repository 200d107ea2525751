using System.Globalization;
using System.Text.RegularExpressions;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>
/// The road of a match between two game processes signed in to the real back end: the local wallet, the nickname,
/// quick play on the first map, one room, the leader's start, a short match both robots play by autopilot over the
/// relay, the results with the tickets each won, and back to the menu, with the entry fee taken and the rewards paid.
/// </summary>
public partial class OnlinePlayTests
{
    private const string MATCH_SECONDS = "6";

    /// <summary>Starter tickets, the first map's fee, and the two-player split of the pool (5/8 and 3/8).</summary>
    private static readonly int[] TicketsAfter = [1000 - 100 + 75, 1000 - 100 + 125];

    /// <summary>Each wait is generous: the suite runs these beside every other test project.</summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    private static readonly string[] ToTheRoom = ["--press", "Local wallet", "--press", "CONFIRM", "--press", "MULTIPLAYER", "--press", "Map 0"];

    private static readonly string[] Leader =
        [.. ToTheRoom, "--press", "START NOW", "--room-players", "2", "--press", "LEAVE@Courtyard", "--autopilot", "--match-seconds", MATCH_SECONDS];

    private static readonly string[] Other =
        [.. ToTheRoom, "--press", "LEAVE@Courtyard", "--autopilot", "--match-seconds", MATCH_SECONDS];

    [Fact]
    public async Task Two_headless_players_on_the_embedded_services_play_a_match_and_see_their_tickets_change()
    {
        var machine = DesktopProcess.NewMachineFolder();
        using var leader = GameProcess.Game(DesktopProcess.NewPlayerFolder(machine, "leader"), null, ["--headless", .. Leader]);
        await PlayOneMatch(leader, () => GameProcess.Game(DesktopProcess.NewPlayerFolder(machine, "other"), null, ["--headless", .. Other]));

        await leader.Stop(Step);
        Assert.True(leader.ExitCode == 0, leader.Tail());
        var database = Path.Combine(machine, "leader", "darvok-backend.db");
        Assert.Equal("ok", SqliteQuery.Scalar(database, "PRAGMA integrity_check"));
        // One match, settled (status 2: finished).
        Assert.Equal("1", SqliteQuery.Scalar(database, "SELECT COUNT(*) FROM matches"));
        Assert.Equal("2", SqliteQuery.Scalar(database, "SELECT status FROM matches"));
    }

    [WindowFact]
    public async Task In_a_window_the_player_signs_in_meets_a_second_process_plays_and_sees_the_results_with_tickets()
    {
        var machine = DesktopProcess.NewMachineFolder();
        var shots = Path.Combine(machine, "screenshots");
        using var leader = GameProcess.Game(DesktopProcess.NewPlayerFolder(machine, "leader"), null, [.. Leader, "--screenshots", shots]);
        await PlayOneMatch(leader, () => GameProcess.Game(DesktopProcess.NewPlayerFolder(machine, "other"), null, ["--headless", .. Other]));
        await leader.Stop(Step);
        Assert.True(leader.ExitCode == 0, leader.Tail());

        // One picture before each press: connect, nickname, menu, maps, lobby with both, results with tickets.
        var pictures = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["01-local-wallet.png", "02-confirm.png", "03-multiplayer.png", "04-map-0.png", "05-start-now.png", "06-leave.png"],
            pictures.Select(Path.GetFileName));
        foreach (var picture in pictures)
        {
            var image = PngImage.Load(picture);
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 16)
            {
                for (var x = 0; x < image.Width; x += 16)
                {
                    colours.Add(image.Pixel(x, y));
                }
            }
            Assert.True(colours.Count > 8, $"{Path.GetFileName(picture)} is nearly blank ({colours.Count} colours).");
        }
        ReportPictures(pictures);
    }

    [PostgresFact]
    public async Task With_the_service_host_on_PostgreSQL_two_players_play_a_match_and_see_their_tickets_change()
    {
        var schema = "e2e_" + Guid.NewGuid().ToString("N");
        var connection = await PostgresFactAttribute.CreateSchemaAsync(schema);
        try
        {
            using var server = GameProcess.Server("--services", "backend,realtime,chat,bridge",
                "--Backend:Endpoint:Port", "0", "--Backend:Database:Provider", "postgres", "--Backend:Database:PostgresConnectionString", connection,
                "--Backend:Players:GrantStarterCharacters", "true", "--Backend:Players:StarterTickets", "1000",
                "--Realtime:Port", "0", "--Realtime:StreamPort", "0", "--Chat:Port", "0", "--Chat:StreamPort", "0",
                "--Bridge:Url", "http://127.0.0.1:0", "--Server:HealthUrl", "http://127.0.0.1:0");
            await server.WaitForLog("Running backend,realtime,chat,bridge", Step);
            var output = server.Output;
            var backend = Find(BackendLine(), output, server);
            var bridge = Find(BridgeLine(), output, server);
            var realtime = RealtimeLine().Match(output);
            var chat = ChatLine().Match(output);
            Assert.True(realtime.Success && chat.Success, server.Tail());

            var machine = DesktopProcess.NewMachineFolder();
            GameProcess Player(string name, string[] arguments)
            {
                var folder = DesktopProcess.NewPlayerFolder(machine, name);
                var environment = new Dictionary<string, string>
                {
                    ["DARVOK_LOCAL_WALLET_KEY_FILE"] = Path.Combine(folder, "local-wallet.key"),
                    ["DARVOK_REALTIME_STREAM_PORT"] = realtime.Groups[2].Value,
                    ["DARVOK_CHAT_STREAM_PORT"] = chat.Groups[2].Value,
                };
                return GameProcess.Game(folder, environment, ["--headless", .. arguments, "--backend-url", backend, "--bridge", bridge,
                    "--realtime", "127.0.0.1:" + realtime.Groups[1].Value, "--chat", "127.0.0.1:" + chat.Groups[1].Value]);
            }
            using var leader = Player("leader", Leader);
            await PlayOneMatch(leader, () => Player("other", Other));
            await leader.Stop(Step);
            Assert.True(leader.ExitCode == 0, leader.Tail());
            // A configured game runs no services of its own.
            Assert.False(File.Exists(Path.Combine(machine, "leader", "darvok-backend.db")));
            await server.Stop(Step);
            Assert.True(server.ExitCode == 0, server.Tail());
        }
        finally
        {
            await PostgresFactAttribute.DropSchemaAsync(schema);
        }
    }

    [Fact]
    public async Task Quitting_in_the_middle_of_a_match_stops_the_services_and_the_next_start_signs_in_again_by_itself()
    {
        var machine = DesktopProcess.NewMachineFolder();
        var folder = DesktopProcess.NewPlayerFolder(machine, "leader");
        using (var leader = GameProcess.Game(folder, null, ["--headless", .. ToTheRoom, "--press", "START NOW", "--room-players", "2", "--autopilot", "--match-seconds", "60"]))
        {
            await leader.WaitForLog("registered; the room shows its code", Step);
            using var other = GameProcess.Game(DesktopProcess.NewPlayerFolder(machine, "other"), null, ["--headless", .. ToTheRoom, "--autopilot", "--match-seconds", "60"]);
            await leader.WaitForLog("Seated in slot", Step);
            await other.WaitForLog("Seated in slot", Step);

            await leader.Stop(Step);
            Assert.True(leader.ExitCode == 0, leader.Tail());
            Assert.False(File.Exists(Path.Combine(machine, "darvok-services.json")), "The services file outlived its process.");
            Assert.Equal("ok", SqliteQuery.Scalar(Path.Combine(folder, "darvok-backend.db"), "PRAGMA integrity_check"));
            // The other player sees its services go and goes on without them; it is not this test's to stop nicely.
        }

        // The next start: the local wallet of the last sign-in signs in again with nothing pressed, as the same player.
        var (exitCode, output, error) = DesktopProcess.Run("--headless", "--data-dir", folder, "--until-scene", "Menu");
        Assert.True(exitCode == 0, error);
        Assert.Contains("scene: Menu", output);
        Assert.Contains("Signing in again with the local wallet, as last time.", File.ReadAllText(Path.Combine(folder, "logs", "darvok.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("local_wallet_to_menu_ms", output);
        var database = Path.Combine(folder, "darvok-backend.db");
        Assert.Equal("ok", SqliteQuery.Scalar(database, "PRAGMA integrity_check"));
        Assert.Equal("2", SqliteQuery.Scalar(database, "SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The leader is in its room with the back end's match code when the other quick plays the same map; both play to
    /// their results, leave, and read their profile again in the menu; the other is stopped there.
    /// </summary>
    private static async Task PlayOneMatch(GameProcess leader, Func<GameProcess> startOther)
    {
        await leader.WaitForLog("registered; the room shows its code", Step);
        using var other = startOther();
        var tickets = new List<int>();
        foreach (var player in new[] { leader, other })
        {
            await player.WaitForLog("Pressed \"LEAVE\"", TimeSpan.FromSeconds(120));
            Assert.True(await DesktopProcess.WaitUntil(() => ProfileLine().Matches(player.Log).Count >= 2, Step), player.Tail());
            // Both saw the back end's result rows (the leader's report answered, the other's request) before leaving.
            Assert.True(player.Log.Contains("\"lstResult\":[{", StringComparison.Ordinal), "No result rows.\n" + player.Tail());
            Assert.False(player.Log.Contains("result did not come", StringComparison.Ordinal), "Left without the result.\n" + player.Tail());
            Assert.False(player.Log.Contains("checksums differ", StringComparison.Ordinal), "The peers drifted apart.\n" + player.Tail());
            tickets.Add(int.Parse(ProfileLine().Matches(player.Log)[^1].Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Assert.True(TicketsAfter.SequenceEqual(tickets.Order()), $"Tickets {string.Join(", ", tickets)}.\n{leader.Tail()}\n{other.Tail()}");
        await other.Stop(Step);
        Assert.True(other.ExitCode == 0, other.Tail());
        Assert.Contains("scene: Menu", other.Output);
        Assert.Equal(tickets[1].ToString(CultureInfo.InvariantCulture), other.Reported("tickets"));
    }

    private static string Find(Regex pattern, string output, GameProcess process)
    {
        var match = pattern.Match(output);
        Assert.True(match.Success, process.Tail());
        return match.Groups[1].Value;
    }

    private static void ReportPictures(string[] pictures)
    {
        // The pictures stay in the machine folder as the run's artefacts; their paths go to the test output.
        foreach (var picture in pictures)
        {
            Console.WriteLine("screenshot: " + picture);
        }
    }

    [GeneratedRegex(@"Back end listening on (http://\S+)")]
    private static partial Regex BackendLine();

    [GeneratedRegex(@"[Bb]ridge listening on (http://\S+)")]
    private static partial Regex BridgeLine();

    [GeneratedRegex(@"Realtime server running: datagram port (\d+), stream port (\d+)")]
    private static partial Regex RealtimeLine();

    [GeneratedRegex(@"Chat server listening on \S+ datagram port (\d+), stream port (\d+)")]
    private static partial Regex ChatLine();

    [GeneratedRegex(@"Profile read: (\d+) tickets")]
    private static partial Regex ProfileLine();
}
