/*
 * Copies a scene object with its descendants and behaviours into the parent's scene, or into the
 * active scene when there is no parent. Clone works in passes: CopyTree builds the new objects and
 * raw behaviour copies while filling a source-to-copy map, Remap redirects fields through that
 * map, and only then are the copies attached and activated. The map must be complete before
 * remapping starts, because a field may refer to an object that is copied later. Field lists found
 * by reflection are cached per type across calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Darvok.Runtime.Core;

namespace Darvok.Runtime.Scenes;

/// <summary>
/// Deep copy of an object tree. Behaviours are copied member by member; afterwards every field that
/// refers to an object, transform or behaviour of the source tree is pointed at its counterpart in
/// the clone. Arrays and lists are copied (not shared) and remapped element by element.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection; it copies fields without
    /// running a constructor.
    /// </summary>
    private static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(Engine engine, SceneObject template, Transform? parent)
    {
        // Keys compare by identity, so a behaviour type with its own Equals cannot be mistaken for
        // another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Object.Scene ?? engine.Scenes.ActiveScene;
        var clones = new List<(Behaviour Source, Behaviour Clone)>();
        var root = CopyTree(template, scene, map, clones);
        foreach (var (_, clone) in clones)
        {
            Remap(clone, map);
        }
        foreach (var (source, clone) in clones)
        {
            clone.OnClonedFrom(source);
        }

        // Placement first, life cycle last: the clone's behaviours wake into their final hierarchy.
        root.Transform.SetParent(parent, worldPositionStays: false);
        // While the root is inactive, AddComponent only stores each behaviour. All are attached
        // before SetActive can wake the first, so an Awake can already find its sibling
        // components. A template whose ActiveSelf is false gives a clone that stays asleep.
        root.SetActiveSelfSilently(false);
        root.RefreshActiveInHierarchy();
        AttachBehaviours(root, clones, map);
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Scene scene, Dictionary<object, object> map, List<(Behaviour, Behaviour)> clones)
    {
        var copy = scene.CreateObject(source.Name);
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var behaviour in source.BehaviourList)
        {
            if (behaviour.IsDestroyed)
            {
                // No map entry is made, so a field that refers to this behaviour still points at
                // the source after remapping.
                continue;
            }
            var clone = (Behaviour)_memberwiseClone.Invoke(behaviour, null)!;
            // The raw copy still holds the source's Object, which would make AddComponent throw.
            // Enabled is not reset, so the clone keeps the source's setting.
            clone.ResetForClone();
            map[behaviour] = clone;
            clones.Add((behaviour, clone));
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.Object, scene, map, clones);
            // Only descendants get their active flag here; Clone sets the root's own flag last.
            childCopy.SetActiveSelfSilently(child.Object.ActiveSelf);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void AttachBehaviours(SceneObject root, List<(Behaviour Source, Behaviour Clone)> clones, Dictionary<object, object> map)
    {
        // The list follows CopyTree's order, so each copy receives its components in the order of
        // its source.
        foreach (var (source, clone) in clones)
        {
            var owner = (SceneObject)map[source.Object];
            owner.AddComponent(clone);
        }
    }

    private static void Remap(Behaviour clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value is null)
            {
                continue;
            }
            var remapped = RemapValue(value, map);
            if (!ReferenceEquals(remapped, value))
            {
                field.SetValue(clone, remapped);
            }
        }
    }

    /// <summary>
    /// Returns the counterpart of a mapped object, a copy of an array or list, or the value itself.
    /// For example, a list holding a child's transform and a transform outside the tree becomes a
    /// new list with the cloned child's transform and the same outside one. Copied collections are
    /// not entered in the map, so two fields sharing one list end up with a list each.
    /// </summary>
    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var counterpart))
        {
            return counterpart;
        }
        switch (value)
        {
            case Array array when array.Rank == 1 && !array.GetType().GetElementType()!.IsPrimitive:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    if (arrayCopy.GetValue(i) is { } element)
                    {
                        arrayCopy.SetValue(RemapValue(element, map), i);
                    }
                }
                return arrayCopy;
            // Arrays of more than one dimension also land here; their elements are copied without
            // remapping.
            case Array primitives:
                return primitives.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // The count is passed as the capacity, so the new list starts empty and is filled
                // in order.
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var element in list)
                {
                    listCopy.Add(element is null ? null : RemapValue(element, map));
                }
                return listCopy;
            default:
                // Strings, objects outside the tree and other collection types stay shared with
                // the template.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields for a derived type, so each
        // level is read separately. The walk stops before Behaviour, whose engine-owned fields
        // ResetForClone handles.
        for (var current = t; current is not null && current != typeof(Behaviour); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Delegates and value types copy as they are; only references can point into the tree.
                // Read-only fields are included so a clone never shares a list with its template.
                if (!field.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }
        return [.. fields];
    });
}
