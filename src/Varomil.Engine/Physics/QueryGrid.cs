using System.Numerics;

namespace Varomil.Engine.Physics;

/// <summary>
/// A uniform spatial hash of the colliders' broad-phase boxes, for ray casts and box queries. It holds
/// the same boxes as the physics library's tree (copied from it whenever they may have changed) and
/// finds what a query of the tree would, without the tree's depth: a query looks only at the few cells
/// it covers, whatever the size of the level. Cells are hashed into a table, so two far cells may share
/// a bucket; every entry is tested against the query's box, so that only costs a test.
/// </summary>
internal sealed class QueryGrid
{
    private const float CellSize = 2f; // world units
    private const float InvCell = 1f / CellSize;

    /// <summary>A box covering more cells than this is kept in one list that every query looks through.</summary>
    private const int MaxCells = 256;

    /// <summary>Cell coordinates are clamped to ± this, so that far boxes cannot overflow.</summary>
    private const int CellLimit = 1 << 22;

    /// <summary>Which colliders a search reports.</summary>
    public enum Only { All, Triggers, Solids }

    private struct Entry
    {
        public Collider? collider;
        public float minX, minY, maxX, maxY;
        public int x0, y0, x1, y1;
        public bool wide;
        public bool trigger; // the collider's IsTrigger when last set
        public int seen; // the last query that reported it
    }

    private Entry[] entries = new Entry[256];
    private int used; // entries ever handed out
    private readonly Stack<int> free = new();
    private readonly List<int> wideSlots = new();
    // Each bucket is a chain of links (the entry, the next link) drawn from one pool, so moving things
    // into cells not used before makes no garbage: the pool only grows when the level does.
    private int[] heads = [];
    private int[] linkSlot = new int[1024];
    private int[] linkNext = new int[1024];
    private int linksUsed;
    private int freeLink = -1;
    private int mask;
    private int cellEntries; // entries in buckets (one per covered cell)
    private int query;

    public QueryGrid() => Resize(1024);

    /// <summary>Puts the collider in with its box, or moves it there; a box it already has changes nothing.</summary>
    public void Set(Collider c, float minX, float minY, float maxX, float maxY)
    {
        int slot = c.gridSlot;
        if (slot >= 0)
        {
            ref Entry e = ref entries[slot];
            e.trigger = c.IsTrigger;
            if (e.minX == minX && e.minY == minY && e.maxX == maxX && e.maxY == maxY) return;
            Unlink(slot);
        }
        else
        {
            slot = free.Count > 0 ? free.Pop() : NewSlot();
            c.gridSlot = slot;
        }
        ref Entry n = ref entries[slot];
        n.collider = c;
        n.trigger = c.IsTrigger;
        n.minX = minX;
        n.minY = minY;
        n.maxX = maxX;
        n.maxY = maxY;
        n.seen = 0;
        Link(slot);
    }

    /// <summary>Takes the collider out (nothing when it is not in).</summary>
    public void Remove(Collider c)
    {
        int slot = c.gridSlot;
        if (slot < 0) return;
        Unlink(slot);
        entries[slot].collider = null;
        c.gridSlot = -1;
        free.Push(slot);
    }

    /// <summary>
    /// Adds every collider whose box overlaps or touches the given one (each once); only the triggers or
    /// only the solids when asked, without reading the others.
    /// </summary>
    public void Query(float minX, float minY, float maxX, float maxY, List<Collider> into, Only only = Only.All)
    {
        int stamp = NextQuery();
        ReportWide(stamp, minX, minY, maxX, maxY, into, only);
        if (!(minX <= maxX && minY <= maxY)) return;
        int x0 = Cell(minX), x1 = Cell(maxX), y0 = Cell(minY), y1 = Cell(maxY);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > used)
        {
            for (int i = 0; i < used; i++)
            {
                ref Entry e = ref entries[i];
                if (e.collider != null && !e.wide) Report(ref e, stamp, minX, minY, maxX, maxY, into, only);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++) ReportCell(x, y, stamp, minX, minY, maxX, maxY, into, only);
    }

    /// <summary>Adds every collider (or only the triggers, or the solids) whose box the segment from one point to the other passes through or touches.</summary>
    public void RayCast(Vector2 p1, Vector2 p2, List<Collider> into, Only only = Only.All)
    {
        int stamp = NextQuery();
        float minX = Math.Min(p1.X, p2.X), maxX = Math.Max(p1.X, p2.X);
        float minY = Math.Min(p1.Y, p2.Y), maxY = Math.Max(p1.Y, p2.Y);
        int first = into.Count;
        ReportWide(stamp, minX, minY, maxX, maxY, into, only);
        // Column by column, the cells the segment crosses in each (with its y span over that column).
        int x0 = Cell(minX), x1 = Cell(maxX);
        float dx = p2.X - p1.X, dy = p2.Y - p1.Y;
        if ((long)(x1 - x0 + 1) * (Cell(maxY) - Cell(minY) + 1) > used)
        {
            for (int i = 0; i < used; i++)
            {
                ref Entry e = ref entries[i];
                if (e.collider != null && !e.wide) Report(ref e, stamp, minX, minY, maxX, maxY, into, only);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
            {
                float ya = minY, yb = maxY;
                if (x1 > x0 && dx != 0f)
                {
                    float left = Math.Max(minX, x * CellSize), right = Math.Min(maxX, (x + 1) * CellSize);
                    float ta = (left - p1.X) / dx, tb = (right - p1.X) / dx;
                    float ya2 = p1.Y + dy * ta, yb2 = p1.Y + dy * tb;
                    // A little slack keeps a segment running along a cell's edge in both cells.
                    float slack = 1e-3f + MathF.Abs(dy) * 1e-5f;
                    ya = Math.Max(minY, Math.Min(ya2, yb2) - slack);
                    yb = Math.Min(maxY, Math.Max(ya2, yb2) + slack);
                    if (!(ya <= yb))
                    {
                        ya = minY;
                        yb = maxY;
                    }
                }
                int c0 = Cell(ya), c1 = Cell(yb);
                for (int y = c0; y <= c1; y++) ReportCell(x, y, stamp, minX, minY, maxX, maxY, into, only);
            }
        }
        // The segment's own box found these; keep those the segment itself reaches (the tree's test).
        Vector2 d = p2 - p1;
        Vector2 normal = new(-d.Y, d.X);
        Vector2 absNormal = new(MathF.Abs(normal.X), MathF.Abs(normal.Y));
        int keep = first;
        for (int i = first; i < into.Count; i++)
        {
            ref Entry e = ref entries[into[i].gridSlot];
            Vector2 center = new((e.minX + e.maxX) * 0.5f, (e.minY + e.maxY) * 0.5f);
            Vector2 half = new((e.maxX - e.minX) * 0.5f, (e.maxY - e.minY) * 0.5f);
            float separation = MathF.Abs(Vector2.Dot(normal, p1 - center)) - Vector2.Dot(absNormal, half);
            if (separation > 0f) continue;
            into[keep++] = into[i];
        }
        into.RemoveRange(keep, into.Count - keep);
    }

    /// <summary>A stamp no entry holds yet: after the last one every entry is cleared and counting starts again.</summary>
    private int NextQuery()
    {
        if (query == int.MaxValue)
        {
            for (int i = 0; i < used; i++) entries[i].seen = 0;
            query = 0;
        }
        return ++query;
    }

    private void ReportWide(int stamp, float minX, float minY, float maxX, float maxY, List<Collider> into, Only only)
    {
        for (int i = 0; i < wideSlots.Count; i++) Report(ref entries[wideSlots[i]], stamp, minX, minY, maxX, maxY, into, only);
    }

    private void ReportCell(int x, int y, int stamp, float minX, float minY, float maxX, float maxY, List<Collider> into, Only only)
    {
        for (int l = heads[Hash(x, y)]; l >= 0; l = linkNext[l]) Report(ref entries[linkSlot[l]], stamp, minX, minY, maxX, maxY, into, only);
    }

    private static void Report(ref Entry e, int stamp, float minX, float minY, float maxX, float maxY, List<Collider> into, Only only)
    {
        if (e.seen == stamp || (only != Only.All && e.trigger != (only == Only.Triggers))) return;
        e.seen = stamp;
        // The tree's overlap test: boxes that only touch overlap.
        if (e.minX - maxX > 0f || e.minY - maxY > 0f || minX - e.maxX > 0f || minY - e.maxY > 0f) return;
        into.Add(e.collider!);
    }

    private int NewSlot()
    {
        if (used == entries.Length) Array.Resize(ref entries, used * 2);
        return used++;
    }

    private void Link(int slot)
    {
        ref Entry e = ref entries[slot];
        bool finite = float.IsFinite(e.minX) && float.IsFinite(e.minY) && float.IsFinite(e.maxX) && float.IsFinite(e.maxY);
        if (finite)
        {
            e.x0 = Cell(e.minX);
            e.x1 = Cell(e.maxX);
            e.y0 = Cell(e.minY);
            e.y1 = Cell(e.maxY);
        }
        e.wide = !finite || (long)(e.x1 - e.x0 + 1) * (e.y1 - e.y0 + 1) > MaxCells;
        if (e.wide)
        {
            wideSlots.Add(slot);
            return;
        }
        int cells = (e.x1 - e.x0 + 1) * (e.y1 - e.y0 + 1);
        if (cellEntries + cells > heads.Length * 2)
        {
            Resize(heads.Length * 2); // puts this entry in too
            return;
        }
        for (int x = e.x0; x <= e.x1; x++)
            for (int y = e.y0; y <= e.y1; y++) AddToBucket(Hash(x, y), slot);
        cellEntries += cells;
    }

    private void Unlink(int slot)
    {
        ref Entry e = ref entries[slot];
        if (e.wide)
        {
            wideSlots.Remove(slot);
            return;
        }
        for (int x = e.x0; x <= e.x1; x++)
            for (int y = e.y0; y <= e.y1; y++) RemoveFromBucket(Hash(x, y), slot);
        cellEntries -= (e.x1 - e.x0 + 1) * (e.y1 - e.y0 + 1);
    }

    private void AddToBucket(int b, int slot)
    {
        int l = freeLink;
        if (l >= 0)
        {
            freeLink = linkNext[l];
        }
        else
        {
            if (linksUsed == linkSlot.Length)
            {
                Array.Resize(ref linkSlot, linksUsed * 2);
                Array.Resize(ref linkNext, linksUsed * 2);
            }
            l = linksUsed++;
        }
        linkSlot[l] = slot;
        linkNext[l] = heads[b];
        heads[b] = l;
    }

    private void RemoveFromBucket(int b, int slot)
    {
        int previous = -1;
        for (int l = heads[b]; l >= 0; previous = l, l = linkNext[l])
        {
            if (linkSlot[l] != slot) continue;
            if (previous < 0) heads[b] = linkNext[l];
            else linkNext[previous] = linkNext[l];
            linkNext[l] = freeLink;
            freeLink = l;
            return;
        }
    }

    /// <summary>A new table of that many buckets, every entry put back.</summary>
    private void Resize(int size)
    {
        heads = new int[size];
        Array.Fill(heads, -1);
        linksUsed = 0;
        freeLink = -1;
        mask = size - 1;
        cellEntries = 0;
        for (int slot = 0; slot < used; slot++)
        {
            ref Entry e = ref entries[slot];
            if (e.collider == null || e.wide) continue;
            for (int x = e.x0; x <= e.x1; x++)
                for (int y = e.y0; y <= e.y1; y++) AddToBucket(Hash(x, y), slot);
            cellEntries += (e.x1 - e.x0 + 1) * (e.y1 - e.y0 + 1);
        }
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCell);
        if (!(c > -CellLimit)) return -CellLimit; // NaN too
        return c < CellLimit ? (int)c : CellLimit;
    }

    private int Hash(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & mask;
}
