namespace Engine;

/// <summary>
/// Reusable lists for hierarchy walks on the main thread, so that activating, deactivating and destroying
/// objects take a snapshot without allocating once the pool is warm. Walks may nest (a callback may
/// deactivate another object), hence a stack of lists rather than a single one.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> _free = new();

    public static List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>(16);

    public static void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
