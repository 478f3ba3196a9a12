using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Game.Ui;
using Varomil.Game.World;

namespace Varomil.Game.Autopilot;

// Automatic play: walking, and looking ahead for the next obstacle.
public sealed partial class MathAutopilot
{
    private const float EnemyAhead = 7.5f;     // units
    private const float EnemyBehind = 1f;      // units
    private const float TreeRange = 7f;        // units
    private static readonly float CoinLanding = JumpArc.Reach(PlayerController.Walk); // units of ground a coin jump lands on
    private const float CoinReachMargin = 0.3f;   // units below the top of the jump a coin may lie at the highest
    private const float StepDownDepth = 8f;    // units of drop that is still a step down, not a hole
    private const float GoalOvershoot = 0.4f;  // units past the door before walking back to it
    private const float MarkerWindow = 1.6f;   // units past a jump marker where it is still seen
    private const float MarkerFlownOver = 4f;  // units past that window where a marker flown over is gone back for
    private const float SpotBehind = 6f;       // units back the hero goes for a hole or litter it jumped over
    private const float SpotAhead = 3.5f;      // units ahead where one is walked to first (a coin jump starts 3.2 before its coin)
    private const float SpotHeight = 0.5f;     // units between the hero's feet and a spot's ground still counted the same ground

    // Lists the scene queries refill every frame, so that sensing allocates nothing.
    private readonly List<RayHit> senseHits = new(8);
    private readonly List<Enemy> senseEnemies = new();
    private readonly List<PowerUp> sensePowers = new();
    private readonly List<Block> senseBlocks = new();
    private readonly List<Coin> senseCoins = new();
    private readonly List<IWalkThrough> senseSpots = new();
    private readonly List<Behaviour> senseAll = new();
    private Goal? goal;

    /// <summary>Walks the hero in automatic play, once per frame of the Playing state.</summary>
    public void AutoUpdate()
    {
        // 1.
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) return;

        // 2. A question is open: keep its panel up and take the number keys (or the demo's answer).
        if (quizActive)
        {
            Screens.SetShown(game.Screens.quizPanel, true);
            int n = game.Controls.NumberDown();
            if (n >= 1 && n <= 3) Answer(n - 1);
            else DemoAnswerStep();
            return;
        }

        // 3. A performance or a punishment owns the hero.
        if (busy || game.Respawning) return;

        // 4.1. Grace runs down only while walking freely.
        if (grace > 0f) grace -= Host.Time.FrameDeltaTime;

        // 4.2. Walk right; a hero carried over the goal door by a jump walks back to it instead.
        hero.autoRun = false;
        hero.autoJumpHeld = false;
        if (PastTheGoal(hero))
        {
            hero.autoX = -1f;
            return;
        }
        hero.autoX = 1f;

        // 4.3-4.8.
        Obstacle obs = Detect(out Component? target);
        switch (obs)
        {
            case Obstacle.Gap:
            case Obstacle.Wall:
            case Obstacle.Block:
            case Obstacle.Coin:
            case Obstacle.Item:
            case Obstacle.Spot:
                owner.StartSequence(Perform(obs, target));
                break;
            case Obstacle.Enemy:
                if (target is Enemy e && askedEnemies.Add(e)) Ask(obs, target);
                else owner.StartSequence(Perform(obs, target));
                break;
            case Obstacle.Tree:
            case Obstacle.Jump:
                if (grace > 0f) owner.StartSequence(Perform(obs, target));
                else Ask(obs, target);
                break;
        }
    }

    /// <summary>The next obstacle ahead of a grounded hero, first match in a fixed order.</summary>
    internal Obstacle Detect(out Component? target)
    {
        target = null;
        PlayerController hero = game.Player!;

        // 1. Only on the ground.
        if (!hero.IsGrounded()) return Obstacle.None;
        Vector2 hp = hero.Node.Position;
        lastSafe = hp;
        float hx = hp.X;

        // 2. Jump points; one a jump carried the hero over, onto ground at its own height, is gone
        // back for: the jump it marks is the one the stage was made for from there.
        for (int i = 0; i < game.Level.JumpPoints.Count; i++)
        {
            JumpPoint j = game.Level.JumpPoints[i];
            if (j.used) continue;
            bool at = j.x - 0.15f <= hx && hx < j.x + MarkerWindow;
            bool flownOver = hx >= j.x + MarkerWindow && hx < j.x + MarkerWindow + MarkerFlownOver
                && MathF.Abs(hp.Y - HeroStandHeight - j.y) < 1.6f && !GapBetween(j.x, hx, hp.Y);
            if (at || flownOver)
            {
                j.used = true;
                curJump = j;
                return Obstacle.Jump;
            }
        }

        // 3-4.
        if (WallAhead(1f)) return Obstacle.Wall;
        if (GapAhead(1f)) return Obstacle.Gap;

        Bounds hb = hero.Col.Bounds;
        float feet = hb.Min.Y, top = hb.Max.Y;
        var head = new Vector2(hx, top);

        // 5. Enemies.
        SenseKinds();
        for (int i = 0; i < senseEnemies.Count; i++)
        {
            Enemy e = senseEnemies[i];
            if (e.dead) continue;
            float dx = e.Node.Position.X - hx;
            if (dx <= -EnemyBehind || dx >= EnemyAhead) continue;
            if (!Facable(e, hb)) continue;
            target = e;
            return Obstacle.Enemy;
        }

        // 6. Burning trees.
        for (int i = 0; i < game.Trees.Count; i++)
        {
            ForestTree t = game.Trees[i];
            if (t.state == ForestTree.State.Burning && MathF.Abs(t.Node.Position.X - hx) < TreeRange)
            {
                target = t;
                return Obstacle.Tree;
            }
        }

        // 7. A hole to plant or litter to pick up on the hero's own ground: one a jump carried it over is
        // gone back for, one just ahead is walked to before a jump for a coin or a block can carry it over.
        // A monster the jump left behind, standing in the way back, is met first.
        Component? spot = SpotOnFoot(hero, hb);
        if (spot != null)
        {
            target = spot;
            return spot is Enemy ? Obstacle.Enemy : Obstacle.Spot;
        }

        // 8. Power-ups.
        for (int i = 0; i < sensePowers.Count; i++)
        {
            PowerUp p = sensePowers[i];
            if (p.collected || skipCollect.Contains(p)) continue;
            Vector2 pp = p.Node.Position;
            float dy = pp.Y - hp.Y;
            if (MathF.Abs(pp.X - hx) < 9f && dy > -3f && dy < 6.5f)
            {
                target = p;
                return Obstacle.Item;
            }
        }

        // 9. Bonus blocks just above and ahead.
        for (int i = 0; i < senseBlocks.Count; i++)
        {
            Block b = senseBlocks[i];
            if (b.used || b.content == Block.Content.Crate || skipCollect.Contains(b)) continue;
            Vector2 bp = b.Node.Position;
            float dy = bp.Y - feet, dx = bp.X - hx;
            if (dy > 1.5f && dy < 5.6f && dx > -0.3f && dx < 1.2f && ClearTo(head, bp, b.Node.GetComponent<Collider>()))
            {
                target = b;
                return Obstacle.Block;
            }
        }

        // 10. Coins a walking jump started now would pass through.
        for (int i = 0; i < senseCoins.Count; i++)
        {
            Coin c = senseCoins[i];
            if (skipCollect.Contains(c)) continue;
            Vector2 cp = c.Node.Position;
            float rise = cp.Y - top + 0.3f, dx = cp.X - hx;
            if (rise < 0.25f || rise > JumpArc.Apex - CoinReachMargin || dx < 0f || dx > 3.2f) continue;
            float t = JumpArc.TimeToRise(rise);
            if (MathF.Abs(dx - (PlayerController.Walk * t + 0.1f)) > 0.3f) continue;
            if (ClearTo(head, cp, null) && ClearTo(head, new Vector2(hx, top + rise), null)
                && SafeLanding(hx, CoinLanding) && !JumpPointBetween(hx, hx + PlayerController.Walk))
            {
                target = c;
                return Obstacle.Coin;
            }
            skipCollect.Add(c);
        }

        // 11.
        return Obstacle.None;
    }

    /// <summary>
    /// The nearest waiting hole or piece of litter from <see cref="SpotBehind"/> units behind the hero to
    /// <see cref="SpotAhead"/> ahead, lying at the height of its feet with ground all the way to it and no
    /// wall between; none when there is no such spot. A monster still standing on the way is given
    /// instead when the hero can see it, and the spot is left when it cannot. Uses the enemies and spots step 5 found.
    /// </summary>
    private Component? SpotOnFoot(PlayerController hero, Bounds hb)
    {
        float hx = hero.Node.Position.X, feet = hb.Min.Y;
        Component? best = null;
        float bestDx = float.MaxValue;
        for (int i = 0; i < senseSpots.Count; i++)
        {
            IWalkThrough s = senseSpots[i];
            if (!s.Waiting || s is not Component c || skipCollect.Contains(c)) continue;
            Vector2 p = s.Spot;
            float dx = p.X - hx;
            if (dx < -SpotBehind || dx > SpotAhead || MathF.Abs(dx) >= MathF.Abs(bestDx)) continue;
            if (MathF.Abs(p.Y - feet) > SpotHeight || !OnFootTo(hb, p.X)) continue;
            Enemy? between = EnemyBetween(hx, p.X);
            if (between != null && !Facable(between, hb)) continue;
            best = between ?? c;
            bestDx = dx;
        }
        return best;
    }

    /// <summary>
    /// Fills the lists of every kind the steps from 5 on look at, each in the host's order with only
    /// live, enabled components (as the host's FindAll would fill each), in one pass over the host's
    /// behaviours (every kind sensed is one): the steps only ask, so nothing appears or goes while they run.
    /// </summary>
    private void SenseKinds()
    {
        Host.FindAll(senseAll);
        senseEnemies.Clear();
        sensePowers.Clear();
        senseBlocks.Clear();
        senseCoins.Clear();
        senseSpots.Clear();
        for (int i = 0; i < senseAll.Count; i++)
        {
            Behaviour c = senseAll[i];
            if (c is Enemy e) senseEnemies.Add(e);
            else if (c is PowerUp p) sensePowers.Add(p);
            else if (c is Block b) senseBlocks.Add(b);
            else if (c is Coin k) senseCoins.Add(k);
            if (c is IWalkThrough w) senseSpots.Add(w);
        }
        senseAll.Clear();
    }

    /// <summary>A monster not stopped between two x positions, or within a unit of them.</summary>
    private Enemy? EnemyBetween(float a, float b)
    {
        float lo = MathF.Min(a, b) - 1f, hi = MathF.Max(a, b) + 1f;
        for (int i = 0; i < senseEnemies.Count; i++)
        {
            Enemy e = senseEnemies[i];
            float x = e.Node.Position.X;
            if (!e.dead && x > lo && x < hi) return e;
        }
        return null;
    }

    /// <summary>A monster the hero can see and spray: visible, about its height, no wall between.</summary>
    private bool Facable(Enemy e, Bounds hb)
    {
        Bounds eb = e.Col.Bounds;
        return !e.hidden && MathF.Abs(eb.Min.Y - hb.Min.Y) < 3f && !WallBetween(hb.Center, eb.Center);
    }

    /// <summary>The hero can walk from where it stands to x: ground under its feet all the way and no wall.</summary>
    private bool OnFootTo(Bounds hb, float x)
    {
        float feet = hb.Min.Y, from = hb.Center.X;
        if (WallBetween(hb.Center, new Vector2(x, hb.Center.Y))) return false;
        float lo = MathF.Min(from, x), hi = MathF.Max(from, x);
        for (float px = lo; px < hi + 0.25f; px += 0.5f)
            if (!GroundBelow(new Vector2(MathF.Min(px, hi), feet + 0.2f), SpotHeight + 0.2f)) return false;
        return true;
    }

    /// <summary>A collider that blocks sight and movement.</summary>
    private bool IsSolid(Collider c)
    {
        if (c.IsTrigger || c == game.PlayerCol) return false;
        Node n = c.Node;
        return n.GetComponent<Enemy>() == null && n.GetComponent<PowerUp>() == null && n.GetComponent<WaterDrop>() == null;
    }

    private bool WallBetween(Vector2 a, Vector2 b) => !ClearTo(a, b, null);

    /// <summary>No solid collider other than <paramref name="ignore"/> on the segment.</summary>
    private bool ClearTo(Vector2 a, Vector2 b, Collider? ignore)
    {
        Host.Physics.LineCast(a, b, senseHits);
        for (int i = 0; i < senseHits.Count; i++)
        {
            Collider c = senseHits[i].Collider;
            if (c != ignore && IsSolid(c)) return false;
        }
        return true;
    }

    private bool WallAhead(float dir)
    {
        Bounds b = game.Player!.Col.Bounds;
        Host.Physics.RayCast(b.Center, new Vector2(dir, 0f), b.Extents.X + 0.35f, senseHits);
        for (int i = 0; i < senseHits.Count; i++)
            if (IsSolid(senseHits[i].Collider)) return true;
        return false;
    }

    /// <summary>
    /// No ground just ahead; here enemies and power-ups count as ground. The edge of a ledge with
    /// ground a few units below it is a step down, not a gap: the hero walks off it. Taken as a gap it
    /// would be jumped at a run from the height of the ledge, far enough to come down in the next hole
    /// (a coin jump onto a row of blocks, then a leap into the pit beyond, again after every respawn).
    /// </summary>
    private bool GapAhead(float dir)
    {
        Bounds b = game.Player!.Col.Bounds;
        float reach = b.Extents.X + 0.6f;
        var from = new Vector2(dir > 0f ? b.Center.X + reach : b.Center.X - reach, b.Min.Y + 0.2f);
        return !GroundBelow(from, StepDownDepth);
    }

    /// <summary>The hero stands past the goal door (a jump can carry it over the door's trigger).</summary>
    private bool PastTheGoal(PlayerController hero)
    {
        if (goal == null || !goal.Exists) goal = Host.FindFirst<Goal>();
        return goal != null && hero.Node.Position.X > goal.Node.Position.X + GoalOvershoot;
    }

    /// <summary>A ray straight down meets something that is neither a trigger nor the hero.</summary>
    private bool GroundBelow(Vector2 from, float length)
    {
        Collider? heroCol = game.PlayerCol;
        Host.Physics.RayCast(from, new Vector2(0f, -1f), length, senseHits);
        for (int i = 0; i < senseHits.Count; i++)
        {
            Collider c = senseHits[i].Collider;
            if (!c.IsTrigger && c != heroCol) return true;
        }
        return false;
    }

    /// <summary>An unused jump point lies between two x positions (0.2 of slack on each side).</summary>
    /// <summary>How far above its ground a standing hero's centre is, about (units).</summary>
    private const float HeroStandHeight = 0.7f;

    /// <summary>Some point between a and b (a &lt; b) at the hero's height has no ground under it.</summary>
    private bool GapBetween(float a, float b, float y)
    {
        for (float x = a; x < b; x += 0.5f)
            if (!StandsOnGround(x, y)) return true;
        return false;
    }

    private bool JumpPointBetween(float a, float b)
    {
        float lo = MathF.Min(a, b) - 0.2f, hi = MathF.Max(a, b) + 0.2f;
        for (int i = 0; i < game.Level.JumpPoints.Count; i++)
        {
            JumpPoint j = game.Level.JumpPoints[i];
            if (!j.used && j.x > lo && j.x < hi) return true;
        }
        return false;
    }

    /// <summary>Ground under every probe from 0.8 to dist units ahead, 0.6 apart.</summary>
    private bool SafeLanding(float fromX, float dist)
    {
        if (dist < 0.8f) return true;
        float y = game.Player!.Col.Bounds.Min.Y + 0.3f;
        for (int k = 0; 0.8f + 0.6f * k <= dist + 1e-4f; k++)
            if (!GroundBelow(new Vector2(fromX + 0.8f + 0.6f * k, y), 8f)) return false;
        return true;
    }
}
