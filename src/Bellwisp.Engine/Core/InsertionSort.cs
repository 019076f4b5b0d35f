namespace Bellwisp.Engine.Core;

/// <summary>
/// A stable insertion sort by a key, for the short, nearly sorted spans of the physics sync and the ray caster:
/// it allocates nothing and needs no comparer object (pass a static lambda, which is cached).
/// </summary>
internal static class InsertionSort
{
    public static void Sort<T, TKey>(Span<T> items, Func<T, TKey> key)
        where TKey : IComparable<TKey>
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var itemKey = key(item);
            int j = i - 1;
            while (j >= 0 && key(items[j]).CompareTo(itemKey) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
