using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;
using Varomil.Game.Sprites;

namespace Varomil.Game.Actors;

/// <summary>A tree that monsters set alight: it burns, spreads fire once, and is saved by three water drops.</summary>
public sealed class ForestTree : Behaviour
{
    /// <summary>A tree's condition.</summary>
    public enum State { Healthy, Burning, Burnt }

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
    public float BurnTime => 18f * (game?.BurnScale ?? 1f);
    public float SpreadTime => 9f * (game?.BurnScale ?? 1f);
    public SpriteRenderer Sprite => sr;
    private Art Art => game!.Art;
    private Sfx Sfx => game!.Sfx;

    // Runs the fire frame by frame, switched on only while the tree burns.
    private TreeFire fire = null!;

    protected override void Awake()
    {
        sr = Node.GetComponent<SpriteRenderer>()!;
        fire = Node.AddComponent<TreeFire>();
        fire.tree = this;
    }

    /// <summary>Makes the flames and the crackle of a fire now, switched off until the tree burns.</summary>
    public void StockFire()
    {
        while (flameStock.Count < FlameCount) flameStock.Add(MakeFlame());
        if (game?.Sfx.Crackle != null) crackleSource ??= Node.AddComponent<SoundSource>();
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

    // A tree counts among its game's trees while enabled (it joins at its spawn, see AddTree).
    protected override void OnEnable() => game?.Trees.Add(this);

    protected override void OnDisable() => game?.Trees.Remove(this);

    public void Ignite()
    {
        if (state != State.Healthy) return;
        // 1.
        burn = 0f;
        water = 0;
        state = State.Burning;
        spread = false;
        fire.Enabled = true;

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
            crackle.Volume = 0.25f * game!.EffectsVolume;
            crackle.Play();
        }

        // 4.
        game?.OnTreeIgnited(this);
    }

    /// <summary>A frame of the fire: scorch, spread once, burn out.</summary>
    internal void Burn()
    {
        if (state != State.Burning || game?.Running != true) return;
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
            ForestTrees trees = game!.Trees;
            for (int i = 0; i < trees.Count; i++)
            {
                ForestTree t = trees[i];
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
        fire.Enabled = false;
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
            f.LocalScale *= 0.7f; // the flicker is drawn on top of the node's scale, so it shrinks with it
        }
        if (water >= DropsToSave)
        {
            state = State.Healthy;
            fire.Enabled = false;
            ClearFire();
            sr.Color = Color.White;
            game?.OnTreeSaved(this);
        }
    }
}

/// <summary>
/// A tree's fire, run in the frame's update pass where the tree's own update would be (made with the tree,
/// right after it): switched on while the tree burns and off otherwise, so that the many trees of a long
/// level that are not burning cost the frame nothing.
/// </summary>
public sealed class TreeFire : Behaviour
{
    internal ForestTree tree = null!;

    // Started once with the tree, so that switching it on in the middle of a frame works at once.
    protected override void Start()
    {
        if (tree.state != ForestTree.State.Burning) Enabled = false;
    }

    protected override void Update() => tree.Burn();
}
