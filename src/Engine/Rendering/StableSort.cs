namespace Karst.Engine.Rendering;

/// <summary>
/// An in-place insertion sort that keeps the order of equal items (what a LINQ <c>OrderBy</c> gives)
/// without allocating. Meant for the few cameras and canvases a frame sorts.
/// </summary>
internal static class StableSort
{
    public static void Sort<T>(List<T> items, Comparison<T> compare)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
