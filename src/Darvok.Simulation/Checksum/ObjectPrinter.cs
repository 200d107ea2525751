/*
 * Turns an object graph into readable text by reflection. Print gives one value on one line and
 * AppendMembers one line per member; both hand values to Append, which calls itself for list items
 * and members. Members chooses what to show of a type and Read fetches each value. The only state
 * is the choice between raw and decimal fixed-point values.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Checksum;

/// <summary>
/// Prints values for the diagnostic dump: public fields and readable properties by name, nested
/// values in braces, lists in brackets. Diagnostics only; never called inside a tick.
/// </summary>
internal sealed class ObjectPrinter
{
    /// <summary>
    /// Ends the recursion for objects that refer back to themselves. Print starts at depth 0, so
    /// levels 0 to 5 are opened and a nested value at depth 6 becomes "...".
    /// </summary>
    private const int MAX_DEPTH = 6;

    public ObjectPrinter(bool rawValues) => RawValues = rawValues;

    /// <summary>Fixed-point values as raw integers instead of decimals.</summary>
    public bool RawValues { get; }

    public string Print(object? value)
    {
        var text = new StringBuilder();
        Append(text, value, 0);
        return text.ToString();
    }

    /// <summary>One "Name: value" line per member, each indented.</summary>
    public void AppendMembers(StringBuilder text, object? value, string indent)
    {
        if (value == null)
        {
            text.Append(indent).AppendLine("null");
            return;
        }
        var members = Members(value.GetType());
        // A type that exposes nothing, such as int, is printed as a single indented value.
        if (members.Count == 0)
        {
            text.Append(indent);
            Append(text, value, 0);
            text.AppendLine();
            return;
        }
        foreach (var (name, read) in members)
        {
            text.Append(indent).Append(name).Append(": ");
            // Depth 1, because the owner itself counts as level 0.
            Append(text, Read(read, value), 1);
            text.AppendLine();
        }
    }

    private void Append(StringBuilder text, object? value, int depth)
    {
        // These cases come before the depth check, so simple values print at any depth. Strings
        // and byte arrays must also be caught before the list branch, which would print them item
        // by item.
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case Fixed64 f:
                text.Append(RawValues ? f.RawValue.ToString(CultureInfo.InvariantCulture) : f.ToString());
                return;
            case byte[] bytes:
                text.Append(Convert.ToHexString(bytes));
                return;
            case bool or Enum:
                text.Append(value);
                return;
            // The invariant culture keeps the text the same on every machine: 1.5 never becomes
            // 1,5.
            case IFormattable formattable when value.GetType().IsPrimitive:
                text.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                return;
        }
        if (depth >= MAX_DEPTH)
        {
            text.Append("...");
            return;
        }
        // A collection shows its items only, not its own properties such as Count; an empty one
        // prints [].
        if (value is IEnumerable list)
        {
            text.Append('[');
            bool first = true;
            foreach (var item in list)
            {
                if (!first)
                {
                    text.Append(", ");
                }
                first = false;
                Append(text, item, depth + 1);
            }
            text.Append(']');
            return;
        }
        var members = Members(value.GetType());
        if (members.Count == 0)
        {
            text.Append(value);
            return;
        }
        text.Append('{');
        for (int i = 0; i < members.Count; i++)
        {
            // Two members give { X: 1, Y: 2 }.
            text.Append(i == 0 ? " " : ", ").Append(members[i].Name).Append(": ");
            Append(text, Read(members[i].Member, value), depth + 1);
        }
        text.Append(" }");
    }

    /// <summary>
    /// A getter that throws does not stop the dump: reflection wraps its exception, and the inner
    /// type's name is returned as a string, which Append prints in quotes, as in
    /// "&lt;InvalidOperationException&gt;".
    /// </summary>
    private static object? Read(MemberInfo member, object owner)
    {
        try
        {
            return member is FieldInfo field ? field.GetValue(owner) : ((PropertyInfo)member).GetValue(owner);
        }
        catch (TargetInvocationException exception)
        {
            return $"<{exception.InnerException?.GetType().Name}>";
        }
    }

    // Fields in declaration order, and for classes also readable properties (a struct's computed
    // properties only repeat its fields); types that expose none print through ToString.
    private static List<(string Name, MemberInfo Member)> Members(Type type)
    {
        var members = new List<(string, MemberInfo)>();
        // GetMembers promises no order, so the metadata token decides. Field tokens are lower than
        // property tokens, which puts fields first.
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance).OrderBy(m => m.MetadataToken))
        {
            if (member is FieldInfo field)
            {
                members.Add((field.Name, field));
            }
            else if (!type.IsValueType && member is PropertyInfo property && property.GetIndexParameters().Length == 0 && property.CanRead
                && property.DeclaringType != typeof(object))
            {
                members.Add((property.Name, property));
            }
        }
        return members;
    }
}
