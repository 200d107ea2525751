/*
 * Runs FloatingPointScanner over built assemblies and over samples kept in this test project. The
 * first test takes its project names from DeterministicProjects and fails on any finding outside
 * ExemptFiles. The second checks that the exemption is still needed, and the third checks the
 * scanner itself against FloatingPointSamples, so that an empty result in the first means
 * something.
 */
using Darvok.Architecture.Tests.Support;

namespace Darvok.Architecture.Tests.FloatingPoint;

/// <summary>
/// Projects marked DeterministicSimulation must compute the same bits on every peer: no float or
/// double anywhere in their compiled code, outside the one file whose conversions serve
/// presentation and debug text. The banned-API analyzer catches floating-point calls; types,
/// constants and arithmetic are IL and only show here.
/// </summary>
public sealed class FloatingPointGuardTests
{
    /// <summary>The only source files of deterministic projects allowed to produce float or double.</summary>
    public static readonly string[] ExemptFiles = ["src/Darvok.Deterministic/Math/Fixed64.Presentation.cs"];

    /// <summary>
    /// Each project marked Deterministic becomes its own test case, so marking a new one needs no
    /// change here, only a reference that puts its assembly in this test's output folder.
    /// </summary>
    public static TheoryData<string> DeterministicProjects()
    {
        var data = new TheoryData<string>();
        foreach (var project in Repository.Projects.Where(p => p.Deterministic))
        {
            data.Add(project.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DeterministicProjects))]
    public void A_deterministic_assembly_holds_no_floating_point_outside_the_presentation_file(string project)
    {
        string assembly = Path.Combine(AppContext.BaseDirectory, project + ".dll");
        Assert.True(File.Exists(assembly), $"{project} is deterministic but not built beside this test: add a ProjectReference to it in Darvok.Architecture.Tests.csproj.");

        var uses = FloatingPointScanner.Scan(assembly, ExemptFiles);

        Assert.True(uses.Count == 0, $"Floating point in {project}:\n" + string.Join('\n', uses));
    }

    [Fact]
    public void The_exempt_file_exists_and_is_the_one_that_converts_to_floating_point()
    {
        foreach (string file in ExemptFiles)
        {
            Assert.True(File.Exists(Path.Combine(Repository.Root, file)), $"{file} is exempt but gone: remove it from the list.");
        }
        string deterministic = Path.Combine(AppContext.BaseDirectory, "Darvok.Deterministic.dll");

        // Scans without exemptions, so the conversions to double and float must be reported; if
        // they were gone, the exemption would have nothing left to cover.
        var uses = FloatingPointScanner.Scan(deterministic, []);

        Assert.Contains(uses, use => use.Member == "Darvok.Deterministic.Math.Fixed64.ToDouble");
        Assert.Contains(uses, use => use.Member == "Darvok.Deterministic.Math.Fixed64.ToFloat");
    }

    [Fact]
    public void The_scan_names_every_kind_of_floating_point_use()
    {
        string self = typeof(FloatingPointSamples).Assembly.Location;

        // The name prefix limits the scan to the samples and types nested in them, leaving out the
        // rest of this test assembly.
        var uses = FloatingPointScanner.Scan(self, [], type => type.StartsWith(typeof(FloatingPointSamples).FullName!, StringComparison.Ordinal))
            .Select(use => use.ToString())
            .ToList();

        string samples = typeof(FloatingPointSamples).FullName!;
        // These compare the full text, so they depend on the scanner's wording and on
        // Use.ToString.
        Assert.Contains($"{samples}.Speed: a floating-point field", uses);
        Assert.Contains($"{samples}.Widths: a floating-point field", uses);
        Assert.Contains($"{samples}.Half: a floating-point parameter or result", uses);
        Assert.Contains($"{samples}.Average: a floating-point local", uses);
        Assert.Contains($"{samples}.Average: a conversion to floating point", uses);
        Assert.Contains($"{samples}.Scaled: a floating-point constant", uses);
        Assert.Contains(uses, use => use.StartsWith($"{samples}.Root: uses System.Math.Sqrt", StringComparison.Ordinal));
        Assert.Contains(uses, use => use.StartsWith($"{samples}.Shown: uses Darvok.Deterministic.Math.Fixed64.ToDouble", StringComparison.Ordinal));
        // Leaves off the colon and the finding, so that any kind of finding on Whole fails the
        // test.
        Assert.DoesNotContain(uses, use => use.StartsWith($"{samples}.Whole", StringComparison.Ordinal));
    }
}
