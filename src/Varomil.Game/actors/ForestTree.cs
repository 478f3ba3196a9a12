using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;

namespace Varomil.Game;

/// <summary>A tree that monsters set alight: it burns, spreads fire once, and is saved by three water drops.</summary>
public sealed class ForestTree : Behaviour
{
    /// <summary>A tree's condition.</summary>
    public enum State { Healthy, Burning, Burnt }

    /// <summary>Every enabled tree of the stage, in the order they were enabled.</summary>
    public static readonly List<ForestTree> All = new();

    private const int DropsToSave = 3;
    private const float SpreadRange = 5f;

    public State state = State.Healthy;
    public IActorHost? game;
    private SpriteRenderer sr = null!;
    public SoundSource? crackle;
    public float burn;
    public int water;
    public bool spread;
    public readonly List<Node> flames = new(FlameCount);

    // The flames and the crackle, switched off between fires: made with the tree where monsters light
    // fires (see StockFire), so that a fire makes no garbage; elsewhere at the first fire.
    private const int FlameCount = 6;
    private readonly List<Node> flameStock = new(FlameCount);
    private SoundSource? crackleSource;

    public bool IsHealthy => state == State.Healthy;
    public static float BurnTime => 18f * PlatformerGame.BurnScale;
    public static float SpreadTime => 9f * PlatformerGame.BurnScale;
    public SpriteRenderer Sprite => sr;

    protected override void Awake() => sr = Node.GetComponent<SpriteRenderer>()!;

    /// <summary>Makes the flames and the crackle of a fire now, switched off until the tree burns.</summary>
    public void StockFire()
    {
        while (flameStock.Count < FlameCount) flameStock.Add(MakeFlame());
        if (Sfx.Crackle != null) crackleSource ??= Node.AddComponent<SoundSource>();
    }

    /// <summary>A flame under the tree, switched off until a fire takes it.</summary>
    private Node MakeFlame()
    {
        Node f = Host.CreateNode("Flame", Node);
        f.SetActive(false);
        var fsr = f.AddComponent<SpriteRenderer>();
        fsr.Sprite = Art.Flame;
        fsr.SortingOrder = sr.SortingOrder + 1;
        f.AddComponent<Flicker>();
        return f;
    }

    /// <summary>A flame from the stock that is switched off (one still going out this frame is not), else a new one.</summary>
    private Node TakeFlame()
    {
        for (int i = 0; i < flameStock.Count; i++)
        {
            Node f = flameStock[i];
            if (f.Exists && !f.ActiveSelf && !f.IsDestroying && !flames.Contains(f)) return f;
        }
        Node made = MakeFlame();
        flameStock.Add(made);
        return made;
    }

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);

    /// <summary>The healthy tree nearest to x within range (inclusive); on a tie the later one wins.</summary>
    public static ForestTree? NearestHealthy(float x, float range) => All.Count == 0 ? null : ByX.Nearest(x, range);

    private static readonly TreeIndex ByX = new();

    /// <summary>
    /// The trees sorted by x, made again at each fixed step in which a monster looks (trees stand still
    /// while they look) and whenever the list changed, so a look costs the trees near it, not all of them.
    /// </summary>
    private sealed class TreeIndex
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
                ForestTree t = All[at];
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
            Host h = All[0].Host;
            long s = h.Time.FixedStepCount;
            int v = ListVersion(All);
            if (host == h && step == s && version == v && count == All.Count) return;
            host = h;
            step = s;
            version = v;
            count = All.Count;
            if (xs.Length < count)
            {
                xs = new float[count * 2];
                places = new int[count * 2];
            }
            for (int i = 0; i < count; i++)
            {
                xs[i] = All[i].Node.Position.X;
                places[i] = i;
            }
            // Equal places may come in any order: the look above settles ties by place in the list.
            Array.Sort(xs, places, 0, count);
        }

        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int ListVersion(List<ForestTree> list);
    }

    /// <summary>Trees that are not burnt out.</summary>
    public static int CountAlive()
    {
        int n = 0;
        for (int i = 0; i < All.Count; i++)
            if (All[i].state != State.Burnt) n++;
        return n;
    }

    public void Ignite()
    {
        if (state != State.Healthy) return;
        // 1.
        burn = 0f;
        water = 0;
        state = State.Burning;
        spread = false;

        // 2. Six flames in the middle of the crown.
        Bounds b = sr.Bounds;
        Vector2 c = b.Center, e = b.Extents;
        for (int i = 0; i < FlameCount; i++)
        {
            Node f = TakeFlame();
            f.Position = new Vector2(c.X + Host.Random.Range(-0.6f * e.X, 0.6f * e.X), c.Y - e.Y + 2f * e.Y * Host.Random.Range(0.35f, 0.85f));
            f.LocalRotation = 0f;
            f.LocalScale = Vector2.One;
            var fsr = f.GetComponent<SpriteRenderer>()!;
            fsr.Sprite = Art.Flame;
            fsr.SortingOrder = sr.SortingOrder + 1;
            f.SetActive(true);
            flames.Add(f);
        }

        // 3. Crackle.
        if (Sfx.Crackle != null)
        {
            crackle = crackleSource ??= Node.AddComponent<SoundSource>();
            crackle.Clip = Sfx.Crackle;
            crackle.Loop = true;
            crackle.Volume = 0.25f;
            crackle.Play();
        }

        // 4.
        game?.OnTreeIgnited(this);
    }

    protected override void Update()
    {
        if (state != State.Burning || !PlatformerGame.Running) return;
        // 1-2. Scorch.
        burn += Time.DeltaTime;
        float a = Math.Clamp(burn / BurnTime, 0f, 1f);
        sr.Color = new Color(1f, 1f - 0.5f * a, 1f - 0.7f * a, 1f);

        // 3. Spread once to the nearest healthy neighbour under 5 units.
        if (!spread && burn > SpreadTime)
        {
            spread = true;
            ForestTree? next = null;
            float best = float.MaxValue;
            float x = Node.Position.X;
            for (int i = 0; i < All.Count; i++)
            {
                ForestTree t = All[i];
                if (t == this || !t.IsHealthy) continue;
                float d = MathF.Abs(t.Node.Position.X - x);
                if (d < best)
                {
                    best = d;
                    next = t;
                }
            }
            if (next != null && best < SpreadRange) next.Ignite();
        }

        // 4.
        if (burn >= BurnTime) BurnOut();
    }

    private void BurnOut()
    {
        state = State.Burnt;
        ClearFire();
        if (Art.TreeDead != null) sr.Sprite = Art.TreeDead;
        sr.Color = new Color(0.35f, 0.3f, 0.3f, 1f);
        game?.OnTreeLost(this);
    }

    private void ClearFire()
    {
        for (int i = 0; i < flames.Count; i++) Host.Park(flames[i]);
        flames.Clear();
        if (crackle != null)
        {
            crackle.Stop();
            crackle = null;
        }
    }

    /// <summary>One water hit on a burning tree; the third puts the fire out.</summary>
    public void Splash()
    {
        if (state != State.Burning) return;
        water += 1;
        for (int i = 0; i < flames.Count; i++)
        {
            Node f = flames[i];
            if (!f.Exists) continue;
            f.LocalScale *= 0.7f;
            // The flicker scales from its start size, so it has to shrink with the flame.
            var flicker = f.GetComponent<Flicker>();
            if (flicker != null) flicker.s0 *= 0.7f;
        }
        if (water >= DropsToSave)
        {
            state = State.Healthy;
            ClearFire();
            sr.Color = Color.White;
            game?.OnTreeSaved(this);
        }
    }
}
