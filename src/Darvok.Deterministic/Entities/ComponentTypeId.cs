namespace Darvok.Deterministic.Entities;

/// <summary>
/// A process-wide small integer per component type, used only to index per-frame storage quickly.
/// It depends on the order in which types are first touched, so it never reaches serialized
/// data: serialization follows the registry's declared order.
/// </summary>
public static class ComponentTypeId
{
    private static int _next;

    internal static int Count => Volatile.Read(ref _next);

    internal static int Allocate() => Interlocked.Increment(ref _next) - 1;
}

/// <summary>The process-wide index of <typeparamref name="T"/>.</summary>
public static class ComponentTypeId<T> where T : unmanaged
{
    public static readonly int Id = ComponentTypeId.Allocate();
}
