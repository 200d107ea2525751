using System.Xml.Linq;

namespace Darvok.Architecture.Tests.Support;

/// <summary>The repository this test was built from, and its projects as their .csproj files say.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    /// <summary>Every project under src/, tools/ and bench/ (test projects are not part of the layering).</summary>
    public static IReadOnlyList<ProjectFile> Projects { get; } =
        new[] { "src", "tools", "bench" }
            .Select(folder => Path.Combine(Root, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories))
            .Where(path => !path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(ProjectFile.Load)
            .ToArray();

    public static ProjectFile? Find(string name) => Projects.FirstOrDefault(p => p.Name == name);

    private static string FindRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Darvok.sln")))
            {
                return directory.FullName;
            }
        }
        throw new InvalidOperationException($"No Darvok.sln above {AppContext.BaseDirectory}.");
    }
}

/// <summary>One project: its name, the projects and packages it references, and its build properties.</summary>
internal sealed record ProjectFile(string Name, string Path, IReadOnlyList<string> ProjectReferences, IReadOnlyList<string> PackageReferences, IReadOnlyList<string> FrameworkReferences, bool Deterministic)
{
    public static ProjectFile Load(string path)
    {
        var document = XDocument.Load(path);
        IEnumerable<string> Items(string kind) => document.Descendants(kind).Select(item => (string?)item.Attribute("Include")).OfType<string>();
        return new ProjectFile(
            System.IO.Path.GetFileNameWithoutExtension(path),
            path,
            Items("ProjectReference").Select(reference => System.IO.Path.GetFileNameWithoutExtension(reference.Replace('\\', '/'))).ToArray(),
            Items("PackageReference").ToArray(),
            Items("FrameworkReference").Concat(IsWeb(document) ? ["Microsoft.AspNetCore.App"] : []).Distinct().ToArray(),
            document.Descendants("DeterministicSimulation").Any(property => string.Equals(property.Value.Trim(), "true", StringComparison.OrdinalIgnoreCase)));
    }

    // The web SDK brings the ASP.NET Core framework without a FrameworkReference item.
    private static bool IsWeb(XDocument document) =>
        ((string?)document.Root?.Attribute("Sdk"))?.StartsWith("Microsoft.NET.Sdk.Web", StringComparison.Ordinal) == true;

    /// <summary>Everything this project references, its own projects and packages alike.</summary>
    public IEnumerable<string> References => ProjectReferences.Concat(PackageReferences).Concat(FrameworkReferences);
}
