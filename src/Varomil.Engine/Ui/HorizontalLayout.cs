using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>
/// Lays out its node's active children left to right in child order, <see cref="Spacing"/> apart, the
/// whole row placed in the node's rectangle by <see cref="ChildAlignment"/> and each child aligned
/// across the row the same way. With <see cref="ControlChildWidth"/> (or height) a child gets its
/// preferred size (a label's text size, an image's sprite size, a row's content); otherwise it keeps
/// its own size.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }

    /// <summary>Width of the children side by side and height of the tallest, with their preferred sizes.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float w = 0f, h = 0f;
            int n = 0;
            IReadOnlyList<Node> children = Node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                Node c = children[i];
                if (!c.ActiveSelf || !c.Exists || c.IsDestroying) continue;
                Vector2 p = UiSystem.PreferredSizeOf(c);
                w += p.X;
                h = Math.Max(h, p.Y);
                n++;
            }
            if (n > 1) w += Spacing * (n - 1);
            return new Vector2(w, h);
        }
    }

    /// <summary>Sets the driven place of every child inside this node's rectangle (own units, relative to the pivot).</summary>
    internal void Arrange(UiRect rect)
    {
        IReadOnlyList<Node> children = Node.Children;
        float total = 0f;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Node c = children[i];
            if (!c.ActiveSelf || !c.Exists || c.IsDestroying) continue;
            total += ChildSize(c, rect.Size).X;
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        float ax = ChildAlignment.X(), ay = ChildAlignment.Y();
        float x = rect.X + (rect.Width - total) * ax;
        for (int i = 0; i < children.Count; i++)
        {
            Node c = children[i];
            if (!c.ActiveSelf || !c.Exists || c.IsDestroying) continue;
            RectTransform? rt = c.GetComponent<RectTransform>();
            Vector2 size = ChildSize(c, rect.Size);
            if (rt != null)
            {
                rt.Driven = true;
                rt.DrivenSize = size;
                rt.DrivenMin = new Vector2(x, rect.Y + (rect.Height - size.Y) * ay);
            }
            x += size.X + Spacing;
        }
    }

    private Vector2 ChildSize(Node c, Vector2 rowSize)
    {
        RectTransform? rt = c.GetComponent<RectTransform>();
        Vector2 own = rt == null ? Vector2.Zero : (rt.AnchorMax - rt.AnchorMin) * rowSize + rt.SizeDelta;
        if (!ControlChildWidth && !ControlChildHeight) return own;
        Vector2 preferred = UiSystem.PreferredSizeOf(c);
        return new Vector2(ControlChildWidth ? preferred.X : own.X, ControlChildHeight ? preferred.Y : own.Y);
    }
}
