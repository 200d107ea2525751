using Darvok.SimCli.Match;
using Darvok.Simulation.Content;

namespace Darvok.SimCli.Tests.Golden;

/// <summary>
/// The checksums of one seeded eight-bot match at chosen ticks, checked in. They change only
/// when the rules, the content or the bots change on purpose; then regenerate the record with
/// <c>DARVOK_UPDATE_GOLDEN=1 dotnet test tests/Darvok.SimCli.Tests --filter GoldenMatch</c>
/// and commit the new file with the change that explains it.
/// </summary>
public class GoldenMatchTests
{
    private const string FILE_NAME = "golden-match.txt";
    private const int SEED = 2026;
    private const int SECONDS = 20;
    private static readonly int[] Ticks = { 1, 2, 60, 179, 180, 181, 240, 360, 600, 900, 1200 };

    [Fact]
    public void The_seeded_eight_bot_match_keeps_its_checksums()
    {
        var content = GameContent.Load();
        var plan = new MatchPlan(content, content.FindMap("Courtyard")!, 8, SEED, SECONDS);
        var outcome = OfflineMatch.Play(plan, verify: true);
        var actual = string.Join("\n", Ticks.Select(t => $"{t} 0x{outcome.Checksums[t]:x16}")) + "\n";

        // Read from the copy beside the test assembly (source paths are mapped away in CI builds);
        // a regeneration writes the checked-in file.
        string path = Path.Combine(AppContext.BaseDirectory, "Golden", FILE_NAME);
        if (Environment.GetEnvironmentVariable("DARVOK_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(SourceFile(), actual);
            File.WriteAllText(path, actual);
        }
        string expected = File.ReadAllText(path).Replace("\r\n", "\n");
        Assert.True(expected == actual,
            $"The seeded match no longer gives the recorded checksums ({path}). If the change of rules is intended, "
            + "regenerate with: DARVOK_UPDATE_GOLDEN=1 dotnet test tests/Darvok.SimCli.Tests --filter GoldenMatch"
            + $"\nexpected:\n{expected}\nactual:\n{actual}");
    }

    private static string SourceFile()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Darvok.sln")))
            {
                return Path.Combine(folder.FullName, "tests", "Darvok.SimCli.Tests", "Golden", FILE_NAME);
            }
        }
        throw new InvalidOperationException("The repository root (with Darvok.sln) is not above the test assembly.");
    }
}
