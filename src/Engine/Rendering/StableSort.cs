namespace Engine;

/// <summary>
/// A stable merge sort over arrays with a struct comparer and a reused scratch buffer. The BCL's span
/// sort boxes a struct comparer on every call, which a per-frame sort cannot afford.
/// </summary>
internal static class StableSort
{
    private const int InsertionRun = 16;

    public static void Sort<T, TComparer>(T[] items, int count, ref T[] scratch, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        // Frame after frame the order rarely changes: one pass that finds it sorted is all the work.
        if (IsSorted(items, count, comparer)) return;
        for (var start = 0; start < count; start += InsertionRun)
            InsertionSort(items, start, Math.Min(start + InsertionRun, count), comparer);
        if (count <= InsertionRun) return;
        if (scratch.Length < count) scratch = new T[Math.Max(count, scratch.Length * 2)];

        var from = items;
        var to = scratch;
        for (var width = InsertionRun; width < count; width *= 2)
        {
            for (var left = 0; left < count; left += 2 * width)
            {
                var middle = Math.Min(left + width, count);
                var right = Math.Min(left + 2 * width, count);
                Merge(from, to, left, middle, right, comparer);
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items)) Array.Copy(from, items, count);
        Array.Clear(scratch, 0, count);
    }

    private static bool IsSorted<T, TComparer>(T[] items, int count, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        for (var i = 1; i < count; i++)
        {
            if (comparer.Compare(items[i - 1], items[i]) > 0) return false;
        }
        return true;
    }

    private static void InsertionSort<T, TComparer>(T[] items, int start, int end, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        for (var i = start + 1; i < end; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= start && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static void Merge<T, TComparer>(T[] from, T[] to, int left, int middle, int right, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        int i = left, j = middle, k = left;
        while (i < middle && j < right) to[k++] = comparer.Compare(from[j], from[i]) < 0 ? from[j++] : from[i++];
        while (i < middle) to[k++] = from[i++];
        while (j < right) to[k++] = from[j++];
    }
}
