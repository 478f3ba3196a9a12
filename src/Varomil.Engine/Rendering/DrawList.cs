namespace Varomil.Engine.Rendering;

/// <summary>
/// The visible sprite renderers of a host in draw order: sorting order, then creation order. The
/// backend keeps one and refills it every frame; it allocates only while it grows.
/// </summary>
public sealed class DrawList
{
    private static readonly Comparison<SpriteRenderer> DrawOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Id.CompareTo(b.Id);

    private readonly List<SpriteRenderer> items = new();

    public int Count => items.Count;

    public SpriteRenderer this[int index] => items[index];

    /// <summary>Takes every visible renderer with a visible tint (alpha above 0) and sorts them.</summary>
    public void Collect(Host host)
    {
        items.Clear();
        IReadOnlyList<Component> all = host.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is SpriteRenderer r && r.IsVisible && r.Color.A > 0f) items.Add(r);
        }
        // Keys are unique (component ids), so the unstable sort gives one fixed order.
        items.Sort(DrawOrder);
    }
}
