/*
 * Regroups a frame's components by entity, since the frame is iterated one component type at a
 * time. Append calls Collect for each registered type, filling a dictionary sorted by entity
 * index, and then prints the entries in that order.
 */
using System.Reflection;
using System.Text;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;

namespace Darvok.Simulation.Checksum;

/// <summary>Prints every entity with its components, by entity index, components in registry order.</summary>
internal static class EntityPrinter
{
    /// <summary>
    /// The component type is known only at run time, so Collect is closed over it by reflection.
    /// The lookup finds only a private or internal static method of that name.
    /// </summary>
    private static readonly MethodInfo CollectMethod =
        typeof(EntityPrinter).GetMethod(nameof(Collect), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Append(StringBuilder text, FrameBase frame, ObjectPrinter printer, string indent)
    {
        var entities = new SortedDictionary<int, (EntityHandle Entity, List<(string Type, object Value)> Components)>();
        foreach (var type in frame.Context.Components.Types)
        {
            CollectMethod.MakeGenericMethod(type.Type).Invoke(null, [frame, entities]);
        }
        text.AppendLine($"EntityCount: {frame.EntityCount}");
        foreach (var (_, (entity, components)) in entities)
        {
            text.AppendLine(entity.ToString());
            foreach (var (type, value) in components)
            {
                text.Append(indent).Append(type).Append(": ").AppendLine(printer.Print(value));
            }
        }
    }

    private static void Collect<T>(FrameBase frame, SortedDictionary<int, (EntityHandle, List<(string, object)>)> entities) where T : unmanaged
    {
        foreach (var item in frame.Iterate<T>())
        {
            if (!entities.TryGetValue(item.Entity.Index, out var entry))
            {
                entry = (item.Entity, new List<(string, object)>());
                entities[item.Entity.Index] = entry;
            }
            // The entry is a copied tuple, but its list is shared with the dictionary, so adding
            // here reaches the stored entity.
            entry.Item2.Add((typeof(T).Name, item.Component));
        }
    }
}
