/*
 * Compares the benchmark classes found in the sources under bench with the table in its README.
 * Sources are read as text, not compiled, so a class is recognised by the [Benchmark marker in its
 * file and by a name ending in Benchmarks.
 */
using System.Text.RegularExpressions;

namespace Darvok.Architecture.Tests.Support;

/// <summary>bench/README.md lists every benchmark class with the filter that runs it.</summary>
public sealed partial class BenchmarkListTests
{
    [Fact]
    public void Every_benchmark_class_is_listed_with_its_filter()
    {
        string bench = Path.Combine(Repository.Root, "bench");
        string readme = File.ReadAllText(Path.Combine(bench, "README.md"));
        var classes = Directory.EnumerateFiles(bench, "*.cs", SearchOption.AllDirectories)
            .Where(path => !path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText)
            .Where(source => source.Contains("[Benchmark", StringComparison.Ordinal))
            .SelectMany(source => ClassName().Matches(source).Select(match => match.Groups[1].Value))
            .Where(name => name.EndsWith("Benchmarks", StringComparison.Ordinal))
            .ToArray();

        Assert.NotEmpty(classes);
        // The row must match to the character, spaces and backticks included: SortBenchmarks needs
        // "| `SortBenchmarks` | `*.SortBenchmarks.*` |".
        var missing = classes.Where(name => !readme.Contains($"| `{name}` | `*.{name}.*` |", StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "Not in bench/README.md: " + string.Join(", ", missing));
    }

    [GeneratedRegex(@"\bclass\s+(\w+)")]
    private static partial Regex ClassName();
}
