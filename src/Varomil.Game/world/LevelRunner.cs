using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Game.Run;
using Varomil.Game.Sprites;
using Varomil.Game.Stages;
using Varomil.Game.View;

namespace Varomil.Game.World;

/// <summary>
/// The level of the current stage: tears the old one down and builds a stage afresh (ground, end walls,
/// the stage's own terrain, content and background, the goal), and is the placement kit the stages and
/// the actors build with. Everything it makes lives under <see cref="Root"/> and dies with it.
/// </summary>
public sealed class LevelRunner : IStageBuilder
{
    private readonly Host host;
    private readonly IActorHost game;
    private readonly CameraRig rig;
    private readonly RunState run;
    private readonly PhysicsMaterial noFriction;
    private readonly List<RayHit> rayHits = new(8);
    private readonly ForestTrees trees;
    private StageDefinition stage = null!;

    /// <summary>The sprite catalogue.</summary>
    public Art Art { get; }

    public LevelRunner(Host host, IActorHost game, Art art, ForestTrees trees, CameraRig rig, RunState run, PhysicsMaterial noFriction)
    {
        this.host = host;
        Art = art;
        this.trees = trees;
        this.game = game;
        this.rig = rig;
        this.run = run;
        this.noFriction = noFriction;
    }

    /// <summary>The parent of everything built for the current stage.</summary>
    public Node? Root { get; private set; }

    /// <summary>The monsters the stage placed, in order (stopped ones stay listed, with dead set or gone).</summary>
    public List<Enemy> Enemies { get; } = new(16);

    /// <summary>The automatic play's jump markers of the level.</summary>
    public List<JumpPoint> JumpPoints { get; } = new();

    /// <summary>Builds a stage afresh; <paramref name="backgroundBuilt"/> runs between the background and the walls.</summary>
    public void Build(StageDefinition stage, bool autoMode, Action backgroundBuilt)
    {
        this.stage = stage;
        AutoMode = autoMode;

        // 3. Tear down the old stage and its layers.
        host.Destroy(Root);
        rig.DestroyLayers();
        Root = null;
        Enemies.Clear();

        // 4. Stage counters.
        run.NewLevelCounters();

        // 5.
        Root = host.CreateNode("Level");

        // 6.
        run.NewLevelClock(stage.ClockSeconds);
        rig.StageEnd = stage.Length;

        // 7. Background.
        stage.BuildBackground(this);
        backgroundBuilt();

        // 8. End walls.
        Solid(new Vector2(-1f, 10f), new Vector2(1f, 40f));
        Solid(new Vector2(stage.Length + 1f, 10f), new Vector2(1f, 40f));

        // 9-10. Ground runs, terrain and content.
        IReadOnlyList<(int From, int To)> runs = stage.GroundRuns;
        for (int i = 0; i < runs.Count; i++) Ground(runs[i].From, runs[i].To);
        JumpPoints.Clear();
        stage.BuildTerrain(this);
        trees.Clear();
        run.TreesTotal = 0;
        stage.BuildContent(this);

        // 11. The goal door, pole and flag.
        Node goal = MakeSprite("Goal", Art.Portal, new Vector2(stage.Length - 5f, 2f), 1);
        var goalBox = goal.AddComponent<BoxCollider>();
        goalBox.Size = new Vector2(1.2f, 2.8f);
        goalBox.IsTrigger = true;
        goal.AddComponent<Goal>();
        MakeSprite("FlagPole", Art.Pole, new Vector2(stage.Length - 2.5f, 0.5f), 1);
        MakeSprite("Flag", Art.Flag, new Vector2(stage.Length - 1.7f, 3.9f), 1).AddComponent<FlagWave>();
    }

    /// <summary>A sprite node under the level root (or the given parent) at a world position.</summary>
    public Node MakeSprite(string name, Sprite? sprite, Vector2 position, int order, Node? parent = null)
    {
        Node node = host.CreateNode(name, parent ?? Root);
        node.Position = position;
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return node;
    }

    /// <summary>An invisible static box.</summary>
    public void Solid(Vector2 centre, Vector2 size)
    {
        Node node = host.CreateNode("Solid", Root);
        node.Position = centre;
        node.AddComponent<BoxCollider>().Size = size;
    }

    public void Ground(int x0, int x1)
    {
        Sprite? surface = Art.Grass, fill = Art.Dirt;
        if (stage.Ground == GroundKind.Pave && Art.Pave != null) { surface = Art.Pave; fill = Art.PaveBase; }
        else if (stage.Ground == GroundKind.Sand && Art.Sand != null) { surface = Art.Sand; fill = Art.SandBase; }
        for (int x = x0; x <= x1; x++)
        {
            MakeSprite("Grass", surface, new Vector2(x, 0f), 0);
            for (int y = -1; y >= -4; y--) MakeSprite("Dirt", fill, new Vector2(x, y), 0);
        }
        Solid(new Vector2((x0 + x1) / 2f, -2f), new Vector2(x1 - x0 + 1, 5f));
    }

    public void Column(int x, int h)
    {
        for (int y = 1; y <= h; y++) MakeSprite("Stone", Art.Stone, new Vector2(x, y), 0);
        Solid(new Vector2(x, (h + 1) / 2f), new Vector2(1f, h));
    }

    public void Platform(int x0, int x1, int y)
    {
        for (int x = x0; x <= x1; x++) MakeSprite("Stone", Art.Stone, new Vector2(x, y), 0);
        Solid(new Vector2((x0 + x1) / 2f, y), new Vector2(x1 - x0 + 1, 1f));
    }

    public void MakeBlock(int x, int y, Block.Content content)
    {
        bool crate = content == Block.Content.Crate;
        Node node = MakeSprite(crate ? "Crate" : "Bonus", crate ? Art.Crate : Art.Bonus, new Vector2(x, y), 0);
        node.AddComponent<BoxCollider>().Size = Vector2.One;
        node.AddComponent<Block>().content = content;
    }

    public void AddCoin(float x, float y)
    {
        Node node = MakeSprite("Coin", Art.Coin, new Vector2(x, y), 1);
        var c = node.AddComponent<CircleCollider>();
        c.Radius = 0.35f;
        c.IsTrigger = true;
        node.AddComponent<Coin>();
    }

    public void AddJump(float x, float groundY, bool run)
    {
        var jp = new JumpPoint { x = x, y = groundY, run = run, used = false };
        Node marker = MakeSprite("JumpPoint", Art.JumpMark, new Vector2(x + 0.3f, groundY + 0.35f), 1);
        marker.LocalScale = new Vector2(0.8f, 0.8f);
        jp.marker = marker;
        JumpPoints.Add(jp);
    }

    private const float MonsterDrop = 0.45f; // units a monster's node stands below the tile it is placed on

    public Enemy SpawnEnemy(int x, int y, Enemy.Kind kind)
    {
        EnemyKind def = EnemyKinds.Of(kind);
        // The picture or its drawn stand-in, of the same size and foothold: the box is the kind's either way.
        // Its feet go just above the top of the tile it is placed on.
        Node node = MakeSprite("Monster_" + kind, def.Picture(Art) ?? Art.Enemy, new Vector2(x, y - MonsterDrop), 2);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = 4f;
        body.FixedRotation = true;
        body.Mass = def.Mass;
        var box = node.AddComponent<BoxCollider>();
        box.EdgeRadius = 0.05f;
        box.Material = noFriction;
        box.Size = def.Box;
        box.Offset = new Vector2(0f, def.BoxOffsetY);
        var e = node.AddComponent<Enemy>();
        e.kind = kind;
        e.game = game;
        e.hidden = def.Has<Hides>();
        Enemies.Add(e);
        return e;
    }

    public void AddTree(float x, Sprite? sprite)
    {
        if (sprite == null) return;
        Node node = MakeSprite("Tree", sprite, new Vector2(x, 0.45f), -3);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.6f, 3f);
        box.Offset = new Vector2(0f, 1.6f);
        box.IsTrigger = true;
        var tree = node.AddComponent<ForestTree>();
        tree.game = game;
        trees.Add(tree);
        if (stage.FireRoams) tree.StockFire();
    }

    public void Decor(Sprite? sprite, float x)
    {
        if (sprite == null) return;
        MakeSprite("Decor", sprite, new Vector2(x, 0.45f), -4);
    }

    public void SpawnLitter(Vector2 position, float throwDir)
    {
        Vector2 landing = position;
        if (throwDir != 0f)
        {
            float lx = position.X + throwDir * 1.6f;
            host.Physics.RayCast(new Vector2(lx, position.Y + 1f), new Vector2(0f, -1f), 30f, rayHits);
            RayHit? ground = null;
            for (int i = 0; i < rayHits.Count; i++)
            {
                Collider c = rayHits[i].Collider;
                if (c.IsTrigger || c.Node.GetComponent<Enemy>() != null || c.Node.GetComponent<IHeroBody>() != null) continue;
                ground = rayHits[i];
                break;
            }
            if (ground == null) return;
            float ly = ground.Value.Point.Y + 0.05f;
            if (ly < -10f) return;
            landing = new Vector2(lx, ly);
        }
        Node node = MakeSprite("Litter", Art.Litter ?? Art.Debris, position, 1);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.9f, 0.8f);
        box.Offset = new Vector2(0f, 0.3f);
        box.IsTrigger = true;
        var litter = node.AddComponent<Litter>();
        litter.from = position;
        litter.to = landing;
        litter.flying = throwDir != 0f;
        run.LitterTotal += 1;
    }

    /// <summary>The stealth drone flying ahead of the hero.</summary>
    /// <summary>
    /// The hero at the run's checkpoint, standing: its picture or drawn stand-in, a dynamic body and a
    /// friction-free box, its controller on the given controls, and the blaster in hand where that is
    /// the stage's weapon.
    /// </summary>
    public PlayerController SpawnHero(Controls controls)
    {
        // 1-2. The hero's picture or its drawn stand-in, of one size.
        Node node = MakeSprite("Player", Art.Hero.Idle, run.Checkpoint + new Vector2(0f, PlayerController.StandHeight), 3);

        // 3. Body.
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = PlayerController.RiseGravity;
        body.FixedRotation = true;
        body.Interpolate = true;
        body.ContinuousCollision = true;

        // 4. Box.
        var box = node.AddComponent<BoxCollider>();
        box.Size = PlayerController.Box;
        box.EdgeRadius = 0.05f;
        box.Material = noFriction;

        // 5. Controller.
        var pc = node.AddComponent<PlayerController>();
        pc.game = game;
        pc.controls = controls;

        // 6. The blaster, where it is the weapon: a child that follows the hero's facing and blinking.
        if (stage.Weapon == Weapon.Blaster && Art.Blaster != null)
        {
            Node gun = MakeSprite("Blaster", Art.Blaster, node.Position, 4, node);
            gun.LocalPosition = Vector2.Zero;
            gun.AddComponent<GunHold>();
        }
        return pc;
    }

    public void SpawnDrone(PlayerController? player)
    {
        if (Art.Drone == null || player == null) return;
        Node node = MakeSprite("StealthDrone", Art.Drone, new Vector2(player.Node.Position.X + 3.8f, 6.3f), 5);
        var d = node.AddComponent<DroneScout>();
        d.game = game;
        d.target = player.Node;
    }

    public void AddPlantHole(float x, Sprite? grown)
    {
        Node node = MakeSprite("PlantHole", Art.PlantHoleSpr, new Vector2(x, 0.45f), -1);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 1.2f);
        box.Offset = new Vector2(0f, 0.5f);
        box.IsTrigger = true;
        var hole = node.AddComponent<PlantHole>();
        hole.game = game;
        hole.grown = grown;
        run.HolesTotal += 1;
    }

    public void TintStone(Color tint)
    {
        if (Root == null) return;
        IReadOnlyList<Node> nodes = Root.Children;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Name != "Stone") continue;
            SpriteRenderer? sr = nodes[i].GetComponent<SpriteRenderer>();
            if (sr != null) sr.Color = tint;
        }
    }

    public bool AutoMode { get; private set; }

    int IStageBuilder.TreesTotal { set => run.TreesTotal = value; }

    Node IStageBuilder.Layer(BackgroundLayer which, string name) => rig.MakeLayer(which, name);

    Node? IStageBuilder.LayerNode(BackgroundLayer which) => rig.Layer(which);
}
