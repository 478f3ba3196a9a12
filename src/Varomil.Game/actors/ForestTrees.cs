using Varomil.Engine;

namespace Varomil.Game.Actors;

/// <summary>Every enabled tree of one game's stage, in the order they were enabled, with the monsters' look-up.</summary>
public sealed class ForestTrees
{
    public ForestTrees() => byX = new TreeIndex(All);

    /// <summary>The trees, in the order they were enabled.</summary>
    public List<ForestTree> All { get; } = new();

    public int Count => All.Count;

    public ForestTree this[int i] => All[i];

    /// <summary>Adds a tree once.</summary>
    public void Add(ForestTree tree)
    {
        if (!All.Contains(tree)) All.Add(tree);
    }

    public void Remove(ForestTree tree) => All.Remove(tree);

    public void Clear() => All.Clear();

    /// <summary>The healthy tree nearest to x within range (inclusive); on a tie the later one wins.</summary>
    public ForestTree? NearestHealthy(float x, float range) => All.Count == 0 ? null : byX.Nearest(x, range);

    private readonly TreeIndex byX;

    /// <summary>
    /// The trees sorted by x, made again at each fixed step in which a monster looks (trees stand still
    /// while they look) and whenever the list changed, so a look costs the trees near it, not all of them.
    /// </summary>
    private sealed class TreeIndex(List<ForestTree> all)
    {
        private float[] xs = new float[32];
        private int[] places = new int[32];
        private int count, version = -1;
        private long step = -1;
        private Host? host;

        public ForestTree? Nearest(float x, float range)
        {
            Refresh();
            ForestTree? best = null;
            float bestD = float.MaxValue;
            int bestAt = -1;
            // The window is a unit wider than the range on each side; the exact test below decides.
            int lo = 0, hi = count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (xs[mid] < x - range - 1f) lo = mid + 1;
                else hi = mid;
            }
            for (int i = lo; i < count && xs[i] <= x + range + 1f; i++)
            {
                int at = places[i];
                ForestTree t = all[at];
                if (!t.IsHealthy) continue;
                float d = MathF.Abs(xs[i] - x);
                if (d <= range && (d < bestD || (d == bestD && at > bestAt)))
                {
                    best = t;
                    bestD = d;
                    bestAt = at;
                }
            }
            return best;
        }

        private void Refresh()
        {
            Host h = all[0].Host;
            long s = h.Time.FixedStepCount;
            int v = ListVersion(all);
            if (host == h && step == s && version == v && count == all.Count) return;
            host = h;
            step = s;
            version = v;
            count = all.Count;
            if (xs.Length < count)
            {
                xs = new float[count * 2];
                places = new int[count * 2];
            }
            for (int i = 0; i < count; i++)
            {
                xs[i] = all[i].Node.Position.X;
                places[i] = i;
            }
            // Equal places may come in any order: the look above settles ties by place in the list.
            Array.Sort(xs, places, 0, count);
        }

        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int ListVersion(List<ForestTree> list);
    }

    /// <summary>Trees that are not burnt out.</summary>
    public int CountAlive()
    {
        int n = 0;
        for (int i = 0; i < All.Count; i++)
            if (All[i].state != ForestTree.State.Burnt) n++;
        return n;
    }
}
