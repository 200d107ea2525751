using System.Text;

namespace Darvok.DesyncDiff.Diff;

/// <summary>One value of a frame dump: where it is (section, entity, component, field path) and its printed text.</summary>
public sealed record DumpField(string Section, string? Entity, string? Component, string Field, string Value)
{
    /// <summary>What identifies the value in both dumps.</summary>
    public string Key => $"{Section}|{Entity}|{Component}|{Field}";

    public string Where => Entity != null
        ? $"entity {Entity}, component {Component}, field {Field}"
        : $"{Section.TrimStart('#', ' ')}, {Field}";
}

/// <summary>
/// Splits a frame dump into its values: in the entities section every component is taken
/// apart into its fields (nested structs as dotted paths, arrays by index); other sections
/// give one value per "Name: value" line.
/// </summary>
public static class DumpFields
{
    public static List<DumpField> Parse(string dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var fields = new List<DumpField>();
        string section = "";
        string? entity = null;
        var seen = new Dictionary<string, int>();
        foreach (var rawLine in dump.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            if (line.StartsWith("# ", StringComparison.Ordinal) || line.StartsWith("####", StringComparison.Ordinal))
            {
                section = line.StartsWith("####", StringComparison.Ordinal) ? "header" : line;
                entity = null;
                if (section == "header")
                {
                    fields.Add(new DumpField(section, null, null, "header", line));
                }
                continue;
            }
            if (section == "# ENTITIES" && !line.StartsWith(' '))
            {
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (line.StartsWith("EntityCount: ", StringComparison.Ordinal))
                {
                    fields.Add(new DumpField(section, null, null, line[..colon], line[(colon + 2)..]));
                }
                else
                {
                    entity = line.Trim();
                }
                continue;
            }
            var trimmed = line.TrimStart();
            int separator = trimmed.IndexOf(": ", StringComparison.Ordinal);
            if (section == "# ENTITIES" && entity != null && separator > 0)
            {
                string component = trimmed[..separator];
                Flatten(trimmed[(separator + 2)..], "", (path, value) => fields.Add(new DumpField(section, entity, component, path.Length == 0 ? "(value)" : path, value)));
                continue;
            }
            // Lines without a name of their own are told apart by where they occur.
            string name = separator > 0 ? trimmed[..separator] : trimmed;
            string value = separator > 0 ? trimmed[(separator + 2)..] : "";
            string key = $"{section}|{name}";
            int occurrence = seen.GetValueOrDefault(key);
            seen[key] = occurrence + 1;
            fields.Add(new DumpField(section, null, null, occurrence == 0 ? name : $"{name} #{occurrence + 1}", value));
        }
        return fields;
    }

    /// <summary>Takes a printed value apart: "{ A: 1, B: { X: 2 } }" gives A and B.X; "[1, 2]" gives [0] and [1].</summary>
    internal static void Flatten(string text, string path, Action<string, string> emit)
    {
        text = text.Trim();
        if (text.StartsWith('{') && text.EndsWith('}'))
        {
            foreach (var part in SplitTopLevel(text[1..^1]))
            {
                int colon = part.IndexOf(": ", StringComparison.Ordinal);
                if (colon <= 0)
                {
                    emit(path, text);
                    return;
                }
                string name = part[..colon].Trim();
                Flatten(part[(colon + 2)..], path.Length == 0 ? name : $"{path}.{name}", emit);
            }
            return;
        }
        if (text.StartsWith('[') && text.EndsWith(']') && text.Length > 2)
        {
            int index = 0;
            foreach (var part in SplitTopLevel(text[1..^1]))
            {
                Flatten(part, $"{path}[{index++}]", emit);
            }
            return;
        }
        emit(path, text);
    }

    /// <summary>Splits on the commas outside braces, brackets, parentheses and quotes.</summary>
    private static List<string> SplitTopLevel(string text)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        int depth = 0;
        bool quoted = false;
        foreach (char c in text)
        {
            if (c == '"')
            {
                quoted = !quoted;
            }
            else if (!quoted && c is '{' or '[' or '(')
            {
                depth++;
            }
            else if (!quoted && c is '}' or ']' or ')')
            {
                depth--;
            }
            else if (!quoted && depth == 0 && c == ',')
            {
                parts.Add(current.ToString().Trim());
                current.Clear();
                continue;
            }
            current.Append(c);
        }
        if (current.ToString().Trim() is { Length: > 0 } last)
        {
            parts.Add(last);
        }
        return parts;
    }
}
