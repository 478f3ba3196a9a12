namespace Varomil.Engine.Rendering;

/// <summary>
/// The visible sprite renderers of a host in draw order: sorting order, then creation order. The
/// backend keeps one and refills it every frame; it allocates only while it grows.
/// </summary>
public sealed class DrawList
{
    private const int MaxCountingRange = 1 << 16;
    private SpriteRenderer[] items = new SpriteRenderer[256];
    private SpriteRenderer[] spare = new SpriteRenderer[256];
    private int[] orders = new int[256];
    private int[] counts = new int[64];
    private long[] keys = [];
    private int count;

    public int Count => count;

    public SpriteRenderer this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Takes every visible renderer with a visible tint (alpha above 0) and sorts them.</summary>
    public void Collect(Host host)
    {
        Array.Clear(items, 0, count);
        count = 0;
        IReadOnlyList<Component> all = host.AllComponents;
        bool sorted = true, creationOrder = true;
        int lastOrder = int.MinValue, lastId = -1, min = int.MaxValue, max = int.MinValue;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not SpriteRenderer r || !r.IsVisible || !(r.Color.A > 0f)) continue;
            if (count == items.Length) Grow();
            int order = r.SortingOrder;
            sorted &= order >= lastOrder;
            creationOrder &= r.Id > lastId;
            lastOrder = order;
            lastId = r.Id;
            min = Math.Min(min, order);
            max = Math.Max(max, order);
            items[count] = r;
            orders[count] = order;
            count++;
        }
        if (sorted && creationOrder) return;
        if (creationOrder && (long)max - min < MaxCountingRange) CountingSort(min, max);
        else KeySort();
    }

    // Stable by sorting order over renderers already in creation order: linear time, no comparisons.
    private void CountingSort(int min, int max)
    {
        int range = max - min + 1;
        if (counts.Length < range + 1) counts = new int[Math.Max(range + 1, counts.Length * 2)];
        Array.Clear(counts, 0, range + 1);
        for (int i = 0; i < count; i++) counts[orders[i] - min + 1]++;
        for (int k = 1; k <= range; k++) counts[k] += counts[k - 1];
        for (int i = 0; i < count; i++) spare[counts[orders[i] - min]++] = items[i];
        (items, spare) = (spare, items);
        Array.Clear(spare, 0, count);
    }

    private void KeySort()
    {
        if (keys.Length < items.Length) keys = new long[items.Length];
        for (int i = 0; i < count; i++) keys[i] = ((long)orders[i] << 32) | (uint)items[i].Id;
        Array.Sort(keys, items, 0, count);
    }

    private void Grow()
    {
        int size = items.Length * 2;
        Array.Resize(ref items, size);
        Array.Resize(ref orders, size);
        spare = new SpriteRenderer[size];
    }
}
