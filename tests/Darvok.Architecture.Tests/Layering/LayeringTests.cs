/*
 * Applies the layering table to the real projects, then checks the table and the checker
 * themselves on small made-up project lists. The made-up cases go through the same Violations call
 * and the same LayerRules.All as the real ones, so changing a rule can fail them even when the
 * projects on disk still comply.
 */
using Darvok.Architecture.Tests.Support;

namespace Darvok.Architecture.Tests.Layering;

/// <summary>The project references on disk keep the layers apart (docs/ARCHITECTURE.md).</summary>
public sealed class LayeringTests
{
    [Fact]
    public void The_projects_on_disk_keep_to_the_layering_table()
    {
        // Without projects there would be no violations, and the test would pass having checked
        // nothing.
        Assert.NotEmpty(Repository.Projects);

        var violations = LayeringCheck.Violations(Repository.Projects, LayerRules.All);

        Assert.True(violations.Count == 0, "Layering broken:\n" + string.Join('\n', violations));
    }

    [Fact]
    public void A_library_never_references_a_tool_or_a_benchmark()
    {
        // The trailing separator keeps a sibling folder whose name merely begins with "src" from
        // counting as part of it.
        string src = Path.Combine(Repository.Root, "src") + Path.DirectorySeparatorChar;
        var libraries = Repository.Projects.Where(p => p.Path.StartsWith(src, StringComparison.Ordinal)).ToArray();
        // Whatever is not under src, which leaves the projects of tools and bench. Only direct
        // references are compared with these names.
        var elsewhere = Repository.Projects.Except(libraries).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

        var wrong = libraries.SelectMany(p => p.ProjectReferences.Where(elsewhere.Contains).Select(r => $"{p.Name} references {r}")).ToArray();

        Assert.True(wrong.Length == 0, string.Join('\n', wrong));
    }

    /// <summary>
    /// Each row is a single direct reference, and the reason is a fragment of the rule's Why text.
    /// Rewording a rule in the table therefore means updating the rows that quote it.
    /// </summary>
    [Theory]
    [InlineData("Darvok.Client", "Darvok.Realtime.Server", "clients never reference servers")]
    [InlineData("Darvok.Client", "Darvok.Wallet.Bridge", "clients never reference servers")]
    [InlineData("Darvok.Client", "Darvok.Backend", "clients never reference servers")]
    [InlineData("Darvok.Chat", "Darvok.Chat.Server", "clients never reference servers")]
    [InlineData("Darvok.Deterministic", "Darvok.Simulation", "base class library alone")]
    [InlineData("Darvok.Simulation", "Darvok.Runtime", "no client, window or network")]
    [InlineData("Darvok.Realtime.Server", "Darvok.Simulation", "servers know nothing of the game")]
    [InlineData("Darvok.Chat.Server", "Darvok.Client", "servers know nothing of the game")]
    public void A_forbidden_reference_is_named_with_its_reason(string project, string reference, string reason)
    {
        var projects = new[] { Project(project, reference), Project(reference) };

        var violation = Assert.Single(LayeringCheck.Violations(projects, LayerRules.All), v => v.Contains(reason, StringComparison.Ordinal));

        Assert.StartsWith($"{project} references {reference}", violation, StringComparison.Ordinal);
    }

    [Fact]
    public void A_forbidden_project_reached_through_another_is_named_with_the_path()
    {
        var projects = new[] { Project("Darvok.Realtime"), Project("Darvok.Networking", "Darvok.Realtime.Server"), Project("Darvok.Realtime.Server"), Project("Darvok.Client", "Darvok.Networking") };

        var violations = LayeringCheck.Violations(projects, LayerRules.All);

        // Networking breaks the same rule through its own direct reference, so the list holds two
        // violations. That is why this looks for one exact message instead of expecting a single
        // entry.
        Assert.Contains("Darvok.Client references Darvok.Networking → Darvok.Realtime.Server: clients never reference servers: the game ships no server of its own", violations);
    }

    /// <summary>
    /// These rows mark where the rules stop. Desktop is not among the client libraries, so it may
    /// reference servers; Client may use Runtime, though Runtime may not use Client; and servers
    /// may use the deterministic engine but not the simulation built on it.
    /// </summary>
    [Theory]
    [InlineData("Darvok.Desktop", "Darvok.Realtime.Server")]
    [InlineData("Darvok.Desktop", "Darvok.Wallet.Bridge")]
    [InlineData("Darvok.Client", "Darvok.Runtime")]
    [InlineData("Darvok.Client", "Darvok.Bots")]
    [InlineData("Darvok.Realtime.Server", "Darvok.Deterministic")]
    [InlineData("Darvok.Wallet.Bridge", "Darvok.Wallet")]
    public void An_allowed_reference_passes(string project, string reference)
    {
        var projects = new[] { Project(project, reference), Project(reference) };

        // The space after the name keeps a project whose name merely starts the same from
        // matching.
        Assert.DoesNotContain(LayeringCheck.Violations(projects, LayerRules.All), v => v.StartsWith(project + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_runtime_names_the_graphics_library()
    {
        var projects = new[] { Project("Darvok.Runtime") with { PackageReferences = ["Raylib-cs"] }, Project("Darvok.Client") with { PackageReferences = ["Raylib-cs"] } };

        // Both projects name the package, so a single violation shows that the runtime's exemption
        // works and that the client is caught by one rule only.
        var violation = Assert.Single(LayeringCheck.Violations(projects, LayerRules.All));

        Assert.StartsWith("Darvok.Client references Raylib-cs", violation, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a project in memory with project references only; a test that needs packages adds
    /// them using a with expression.
    /// </summary>
    private static ProjectFile Project(string name, params string[] references) => new(name, name + ".csproj", references, [], [], false);
}
