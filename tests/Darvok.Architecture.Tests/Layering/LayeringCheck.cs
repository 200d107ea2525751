/*
 * Turns a list of projects and a rule table into readable violation messages. For each project it
 * picks the rules that bind it, gathers what the project references, and tests each name against
 * those rules. The path travels with the name so that the message can show how a distant project
 * was reached.
 */
using Darvok.Architecture.Tests.Support;

namespace Darvok.Architecture.Tests.Layering;

/// <summary>Holds a set of projects to the layering table and says every reference that breaks it.</summary>
internal static class LayeringCheck
{
    public static IReadOnlyList<string> Violations(IReadOnlyList<ProjectFile> projects, IReadOnlyList<LayerRule> rules)
    {
        // Project names must be unique, because a duplicate makes ToDictionary throw.
        var byName = projects.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var violations = new List<string>();
        foreach (var project in projects)
        {
            var binding = rules.Where(rule => rule.Binds(project.Name)).ToArray();
            if (binding.Length == 0)
            {
                continue;
            }
            // Projects count through every step (what a referenced project brings is referenced too);
            // packages and frameworks count where they are named.
            var references = Reachable(project, byName)
                .Concat(project.PackageReferences.Select(package => (Name: package, Path: package)))
                .Concat(project.FrameworkReferences.Select(framework => (Name: framework, Path: framework)));
            foreach (var (name, path) in references)
            {
                foreach (var rule in binding.Where(rule => rule.Forbids(name)))
                {
                    violations.Add($"{project.Name} references {path}: {rule.Why}");
                }
            }
        }
        return violations;
    }

    /// <summary>
    /// Walks breadth first, so each project comes out once, with a shortest path. If A references B
    /// and B references C, A yields B with path "B", then C with path "B → C".
    /// </summary>
    private static IEnumerable<(string Name, string Path)> Reachable(ProjectFile project, IReadOnlyDictionary<string, ProjectFile> byName)
    {
        // Starting with the project itself keeps a reference cycle from reporting it as its own
        // dependency.
        var seen = new HashSet<string>(StringComparer.Ordinal) { project.Name };
        var queue = new Queue<(string Name, string Path)>(project.ProjectReferences.Select(name => (name, name)));
        while (queue.TryDequeue(out var next))
        {
            if (!seen.Add(next.Name))
            {
                continue;
            }
            // Yielded before the lookup, so a referenced project missing from the list is still
            // checked, just not followed further.
            yield return next;
            if (byName.TryGetValue(next.Name, out var referenced))
            {
                foreach (string name in referenced.ProjectReferences)
                {
                    queue.Enqueue((name, $"{next.Path} → {name}"));
                }
            }
        }
    }
}
