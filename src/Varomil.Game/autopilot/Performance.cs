/*
 * Carries out the action for one obstacle as a sequence spread over frames. Perform marks the
 * autopilot busy, frees the hero and hands over to the routine for that kind of obstacle, waiting
 * for it to finish. The routines steer through the hero's autoX, autoRun and autoJumpHeld, which
 * keep their values until changed, so each must leave them as the walk afterwards needs. Hero and
 * target may vanish during any wait, so the loops check both again on each pass. Targets that were
 * missed go into skipCollect, which NewStage empties.
 */
using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Hero;

namespace Varomil.Game.Autopilot;

// Automatic play: the hero clears one obstacle by itself.
public sealed partial class MathAutopilot
{
    private const float SprayGap = 0.3f;        // game seconds between sprays
    private const float EnemySpraySeconds = 4f;
    private const float TreeApproachSeconds = 5f;
    private const float TreeSpraySeconds = 5f;
    private const float TreeSprayRange = 3.2f;  // units
    private const float LandSeconds = 2f;

    /// <summary>The timed sequence that clears one obstacle; it holds <see cref="busy"/> while it runs.</summary>
    private IEnumerator Perform(Obstacle obs, Component? target)
    {
        // Runs when the sequence is first advanced, not when Perform is called, because this is an
        // iterator.
        busy = true;
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists)
        {
            // An early exit has to release busy itself, since the line at the end is not reached.
            busy = false;
            yield break;
        }
        hero.frozen = false;
        hero.lookAtCamera = false;

        // A target of the wrong type becomes null through the casts, and the routines accept null.
        // An obstacle without a case does nothing and just releases busy.
        switch (obs)
        {
            case Obstacle.Enemy:
                yield return SprayEnemy(hero, target as Enemy);
                break;
            case Obstacle.Tree:
                yield return SaveTree(hero, target as ForestTree);
                break;
            // These three need no target: the obstacle kind and curJump tell JumpAcross how to
            // jump.
            case Obstacle.Gap:
            case Obstacle.Wall:
            case Obstacle.Jump:
                yield return JumpAcross(hero, obs);
                break;
            case Obstacle.Block:
                yield return BumpBlock(hero, target as Block);
                break;
            case Obstacle.Coin:
                yield return JumpForCoin(hero, target);
                break;
            case Obstacle.Item:
                yield return ChaseItem(hero, target as PowerUp);
                break;
            case Obstacle.Spot:
                yield return WalkThrough(hero, target);
                break;
        }
        busy = false;
    }

    internal IEnumerator PerformFor(Obstacle obs, Component? target) => Perform(obs, target);

    private void Spray(PlayerController hero) => game.SprayWater(hero.Node.Position, hero.Facing, hero.Col, hero.powered ? 2 : 1);

    private Vector2 HeroCentre(PlayerController hero) => hero.Col.Bounds.Center;

    /// <summary>Waits while the hero is in the air, at most two seconds.</summary>
    private IEnumerator Land(PlayerController hero)
    {
        float t = 0f;
        // Tested before the first wait, so a hero already on the ground costs no frame. After the
        // time limit the caller carries on even if the hero is still in the air.
        while (hero.Exists && !hero.IsGrounded() && t < LandSeconds)
        {
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }
    }

    private IEnumerator SprayEnemy(PlayerController hero, Enemy? e)
    {
        hero.autoX = 0f;
        float t = 0f;
        // The time is counted in spray gaps: sprays go out at 0, 0.3 and so on up to 3.9, at most
        // 14. A wall coming between the two ends it early.
        while (t < EnemySpraySeconds && e != null && e.Exists && !e.dead && hero.Exists
               && !WallBetween(HeroCentre(hero), e.Col.Bounds.Center))
        {
            // Turns before each spray because the enemy may have crossed to the other side.
            hero.Face(e.Node.Position.X >= hero.Node.Position.X ? 1f : -1f);
            Spray(hero);
            yield return Wait.Game(SprayGap);
            t += SprayGap;
        }
    }

    private IEnumerator SaveTree(PlayerController hero, ForestTree? tree)
    {
        // 2. Walk up to the tree, jumping what stands in the way.
        float t = 0f;
        while (tree != null && tree.Exists && tree.state == ForestTree.State.Burning && t < TreeApproachSeconds && hero.Exists)
        {
            Vector2 tp = tree.Node.Position;
            float hx = hero.Node.Position.X;
            // Being near is not enough: the line from the hero's centre to a point 1.2 above the
            // tree's position must also be free of walls, otherwise the hero walks on.
            if (MathF.Abs(tp.X - hx) <= TreeSprayRange && !WallBetween(HeroCentre(hero), tp + new Vector2(0f, 1.2f))) break;
            float dir = tp.X >= hx ? 1f : -1f;
            hero.autoX = dir;
            bool grounded = hero.IsGrounded();
            // A jump starts only from the ground, and the button is let go on the next grounded
            // frame with nothing in the way. The run, once switched on, lasts until the approach
            // ends.
            if ((WallAhead(dir) || GapAhead(dir)) && grounded)
            {
                hero.autoRun = true;
                hero.AutoJump(true);
                hero.autoJumpHeld = true;
            }
            else if (grounded) hero.autoJumpHeld = false;
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }

        // 3-4.
        hero.autoX = 0f;
        // Released before waiting for the landing, so the hero comes down without a held jump or a
        // run.
        hero.autoJumpHeld = false;
        hero.autoRun = false;
        while (hero.Exists && !hero.IsGrounded()) yield return null;

        // 5. Spray until it is out.
        float u = 0f;
        // Has its own clock, so a long approach takes nothing from the spraying. Distance is not
        // checked again: if the approach ran out of time, the hero sprays from where it stands.
        while (tree != null && tree.Exists && tree.state == ForestTree.State.Burning && u < TreeSpraySeconds && hero.Exists)
        {
            hero.Face(tree.Node.Position.X >= hero.Node.Position.X ? 1f : -1f);
            Spray(hero);
            yield return Wait.Game(SprayGap);
            u += SprayGap;
        }
    }

    private IEnumerator JumpAcross(PlayerController hero, Obstacle obs)
    {
        // 1. A marked jump starts at its marker, so it lands where the stage expects it to.
        bool run = obs == Obstacle.Gap;
        // A gap is jumped at a run and a wall at a walk; a marked jump takes its run from curJump,
        // or walks if there is none.
        if (obs == Obstacle.Jump && curJump != null)
        {
            run = curJump.run;
            if (curJump.marker != null && curJump.marker.Exists) curJump.marker.SetActive(false);
            // With a marker at 20, a hero at 20.8 walks back to 20.3, while one at 20.1 jumps from
            // where it is.
            yield return WalkBackTo(hero, curJump.x + MarkerStart);
        }

        // 2-3.
        hero.Face(1f);
        hero.autoX = 1f;
        hero.autoRun = run;
        hero.AutoJump(run);
        hero.autoJumpHeld = true;
        yield return Wait.Game(JumpArc.FullHold);
        // Ends the full hold; the coin and block jumps use the shorter one.
        hero.autoJumpHeld = false;

        // 4-5.
        yield return Land(hero);
        // autoX stays at 1, so the hero goes on walking right after landing.
        hero.autoRun = false;
    }

    private const float MarkerStart = 0.3f;   // units past a marker where its jump is begun at the latest
    private const float WalkBackSeconds = 3f;

    /// <summary>Walks a hero standing past x back to it (never forward), then stops.</summary>
    private IEnumerator WalkBackTo(PlayerController hero, float x)
    {
        float t = 0f;
        while (hero.Exists && hero.Node.Position.X > x && t < WalkBackSeconds)
        {
            hero.autoX = -1f;
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }
        hero.autoX = 0f;
        // Pauses only if the hero really walked back, so that it has stopped before the jump
        // begins.
        if (t > 0f) yield return Wait.Game(0.15f);
    }

    private IEnumerator BumpBlock(PlayerController hero, Block? block)
    {
        // 2. Stand under it.
        float t = 0f;
        while (block != null && block.Exists && t < 1.5f && hero.Exists)
        {
            float dx = block.Node.Position.X - hero.Node.Position.X;
            if (MathF.Abs(dx) < 0.12f) break;
            // Full speed beyond half a unit, then a slow step so it doesn't overshoot the 0.12
            // target: dx = -0.8 gives -1, dx = 0.4 gives 0.3.
            hero.autoX = MathF.Sign(dx) * (MathF.Abs(dx) > 0.5f ? 1f : 0.3f);
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }

        // 3-4. Straight up.
        hero.autoX = 0f;
        // Lets the sideways movement die down so that the jump goes straight up.
        yield return Wait.Game(0.1f);
        hero.JumpUp();
        hero.autoJumpHeld = true;
        yield return Wait.Game(JumpArc.ShortHold);
        hero.autoJumpHeld = false;

        // 5-6. A missed block is not tried again.
        yield return Land(hero);
        if (block != null && block.Exists && !block.used) skipCollect.Add(block);
    }

    private IEnumerator JumpForCoin(PlayerController hero, Component? coin)
    {
        // Entered before the jump, so the coin gets one attempt whether or not it is reached.
        if (coin != null) skipCollect.Add(coin);
        hero.Face(1f);
        hero.autoX = 1f;
        hero.AutoJump(false);
        hero.autoJumpHeld = true;
        yield return Wait.Game(JumpArc.ShortHold);
        hero.autoJumpHeld = false;
        yield return Land(hero);
    }

    private IEnumerator ChaseItem(PlayerController hero, PowerUp? item)
    {
        // 2. Follow it while it stays in reach.
        float t = 0f;
        while (item != null && item.Exists && !item.collected && t < 9f && hero.Exists)
        {
            Vector2 ip = item.Node.Position, hp = hero.Node.Position;
            float dy = ip.Y - hp.Y, dx = ip.X - hp.X;
            // Gives up on an item more than 3.5 below or 7 above the hero, or beyond a marked
            // jump, which has to be taken as a jump of its own.
            if (dy < -3.5f || dy > 7f || JumpPointBetween(hp.X, ip.X)) break;
            float dir = dx >= 0f ? 1f : -1f;
            if (hero.IsGrounded())
            {
                bool gap = GapAhead(dir);
                // A gap or wall ends the chase unless the item is within 0.6, close enough to
                // finish the approach.
                if ((gap || WallAhead(dir)) && MathF.Abs(dx) > 0.6f) break;
                Bounds hb = hero.Col.Bounds;
                // Jumps only when walking can't reach it: an item 2 above and 0.4 to the side
                // qualifies if the way up from the top of the hero's collider is clear.
                if (dy > 1.3f && MathF.Abs(dx) < 1f && ClearTo(new Vector2(hp.X, hb.Max.Y), ip, item.Node.GetComponent<Collider>()))
                {
                    hero.JumpUp();
                    hero.autoJumpHeld = true;
                }
                else hero.autoJumpHeld = false;
            }
            // The 0.15 dead zone stops the hero from flipping left and right beneath the item.
            hero.autoX = MathF.Abs(dx) > 0.15f ? dir : 0f;
            hero.autoRun = item.kind == PowerUp.Kind.Star;
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }

        // 3-4.
        hero.autoX = 0f;
        hero.autoRun = false;
        hero.autoJumpHeld = false;
        if (item != null && item.Exists && !item.collected) skipCollect.Add(item);
        yield return Land(hero);
    }

    private const float SpotWalkSeconds = 2.5f;

    /// <summary>
    /// Walks the hero through a hole or a piece of litter ahead or behind it; one it walked back for
    /// ends with a short stop before it turns round. One not done by then is not tried again.
    /// </summary>
    private IEnumerator WalkThrough(PlayerController hero, Component? target)
    {
        // A target that can't be walked through gives null, which skips the loop and leaves
        // skipCollect alone.
        var spot = target as IWalkThrough;
        float t = 0f;
        bool back = false;
        while (spot != null && target!.Exists && spot.Waiting && t < SpotWalkSeconds && hero.Exists)
        {
            float dir = spot.Spot.X >= hero.Node.Position.X ? 1f : -1f;
            if (hero.IsGrounded() && (WallAhead(dir) || GapAhead(dir))) break;
            // Stays true once the hero has turned left, even if it later heads right again.
            back |= dir < 0f;
            hero.autoX = dir;
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }
        // Still waiting here means time ran out or the way was blocked.
        if (spot != null && target!.Exists && spot.Waiting) skipCollect.Add(target);
        // After a purely forward walk autoX is left as it is, so the hero passes through without
        // breaking stride.
        if (!back) yield break;
        hero.autoX = 0f;
        yield return Wait.Game(0.15f);
    }
}
