namespace Engine;

/// <summary>
/// Reusable lists for hierarchy walks on the main thread, so that activating, deactivating and destroying
/// objects take a snapshot without allocating once the pool is warm. Walks may nest (a callback may
/// deactivate another object), hence a stack of lists rather than a single one.
/// </summary>
internal static class ListPool<T>
{
    // Per thread: two games may run on two threads, and each list is used by one walk at a time.
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<T>(16);

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}
