internal static class Sequences
{
    /// <summary>The elements up to and including the first that <paramref name="last"/> accepts.</summary>
    public static IEnumerable<T> TakeUntil<T>(this IEnumerable<T> items, Func<T, bool> last)
    {
        foreach (var item in items)
        {
            yield return item;
            if (last(item))
                yield break;
        }
    }
}
