namespace Darvok.DesyncDiff.Diff;

/// <summary>The values two frame dumps disagree on, in the order of the first dump.</summary>
public static class DumpDifference
{
    /// <summary>One value that differs; a value missing on one side is null there.</summary>
    public sealed record Change(DumpField Field, string? Left, string? Right);

    /// <summary>
    /// Frame-heap addresses: a frame read from a snapshot lays its heap out anew, so they
    /// differ between peers whose state is the same; they are left out of the comparison.
    /// </summary>
    public static bool IsHeapAddress(DumpField field) =>
        field.Field.EndsWith("Ptr.Offset", StringComparison.Ordinal);

    public static List<Change> Compare(string left, string right)
    {
        var a = DumpFields.Parse(left).Where(f => !IsHeapAddress(f)).ToList();
        var b = DumpFields.Parse(right).Where(f => !IsHeapAddress(f)).ToList();
        var byKey = new Dictionary<string, DumpField>();
        foreach (var field in b)
        {
            byKey.TryAdd(field.Key, field);
        }
        var changes = new List<Change>();
        var matched = new HashSet<string>();
        foreach (var field in a)
        {
            if (field.Section == "header")
            {
                matched.Add(field.Key);
                continue;
            }
            if (!matched.Add(field.Key))
            {
                continue;
            }
            if (!byKey.TryGetValue(field.Key, out var other))
            {
                changes.Add(new Change(field, field.Value, null));
            }
            else if (other.Value != field.Value)
            {
                changes.Add(new Change(field, field.Value, other.Value));
            }
        }
        foreach (var field in b)
        {
            if (matched.Add(field.Key))
            {
                changes.Add(new Change(field, null, field.Value));
            }
        }
        return changes;
    }

    /// <summary>The report: the first difference, then all of them grouped by component (or section).</summary>
    public static IEnumerable<string> Lines(IReadOnlyList<Change> changes)
    {
        if (changes.Count == 0)
        {
            yield return "no difference";
            yield break;
        }
        var first = changes[0];
        yield return $"first difference: {first.Field.Where}: {Show(first.Left)} vs {Show(first.Right)}";
        yield return $"differences: {changes.Count}";
        foreach (var group in changes.GroupBy(c => c.Field.Component ?? c.Field.Section.TrimStart('#', ' ')))
        {
            yield return $"{group.Key} ({group.Count()}):";
            foreach (var change in group)
            {
                string where = change.Field.Entity != null ? $"{change.Field.Entity} {change.Field.Field}" : change.Field.Field;
                yield return $"  {where}: {Show(change.Left)} vs {Show(change.Right)}";
            }
        }
    }

    private static string Show(string? value) => value ?? "(missing)";
}
