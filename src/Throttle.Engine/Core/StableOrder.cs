namespace Throttle.Engine.Core;

/// <summary>
/// Stable insertion sorting for the engine's short per-frame lists (cameras by depth, canvases by sort order, moved
/// colliders by registration): equal items keep their order, nothing is allocated, and a list already nearly in
/// order costs little more than one pass.
/// </summary>
internal static class StableOrder
{
    /// <summary>Sorts the items so that none comes after one it must precede; after(a, b) says a belongs behind b.</summary>
    public static void Sort<T>(List<T> items, Func<T, T, bool> after)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && after(span[j], item))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
