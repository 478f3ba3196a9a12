using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.Ui;

namespace Varomil.Game.Autopilot;

// Automatic play: a wrong answer is shot at, costs a life, and the hero tries again from behind.
public sealed partial class MathAutopilot
{
    private const float ShotFlight = 0.38f;    // game seconds
    private const float ShotSpin = 720f;       // degrees per game second
    private const float AttackerRange = 14f;   // units
    private const float RespawnBehind = 1.5f;  // units behind the last safe spot
    private const float RespawnStep = 0.25f;   // units
    internal const float RespawnFoot = 0.3f;    // units either side of the hero's centre that need ground
    private const float RespawnProbe = 10f;    // units of fall that still count as ground below
    private static readonly Color HitTint = new(1f, 0.3f, 0.3f, 1f);

    /// <summary>The punishment of a wrong answer, from the red button to the hero walking again.</summary>
    private IEnumerator PunishWrong()
    {
        // 1. The red and green buttons stay up a moment.
        yield return RealWait(WrongShownSeconds);

        // 2.
        Screens.SetShown(game.Screens.quizPanel, false);
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) yield break;
        hero.lookAtCamera = false;
        Enemy attacker = FindAttacker();
        yield return null;

        // 3. Aim.
        Vector2 heroPoint = hero.Col.Bounds.Center;
        attacker.Reveal();
        Vector2 origin = attacker.Exists ? attacker.Col.Bounds.Center : heroPoint + new Vector2(6f, 0f);
        if (attacker.Exists && attacker.Sprite.Sprite != null) attacker.Sprite.FlipX = attacker.Node.Position.X < heroPoint.X;
        hero.Face(origin.X >= heroPoint.X ? 1f : -1f);
        EnemyKind.Shot throws = attacker.Def.Throws;
        (Sprite? spr, Color tint, float size) = (throws.Picture(game.Art), throws.Tint, throws.Size);

        // 4. Three shots.
        for (int k = 0; k < 3; k++)
        {
            Vector2 aim = hero.Col.Bounds.Center + game.InsideUnitCircle() * 0.25f;
            owner.StartSequence(Shot(spr, tint, size, origin, aim, k == 2));
            yield return Wait.Game(0.3f);
        }
        yield return Wait.Game(0.45f);

        // 5. Thrown away from the shooter.
        yield return DramaticDeath(heroPoint.X >= origin.X ? 1f : -1f);

        // 6.
        game.Run.Lives -= 1;
        if (game.Run.Lives <= 0)
        {
            game.EndGame(false);
            yield break;
        }

        // 7-8.
        SayEncouragement();
        yield return Wait.Game(1.6f);
        RespawnHero();

        // 9-10. The same obstacle asks again.
        if (curObs == Obstacle.Enemy && curTarget is Enemy asked) askedEnemies.Remove(asked);
        if (curObs == Obstacle.Jump && curJump != null)
        {
            curJump.used = false;
            if (curJump.marker != null && curJump.marker.Exists) curJump.marker.SetActive(true);
        }

        // 11.
        busy = false;
        grace = 0f;
        SetRunning(true);
    }

    /// <summary>The enemy of the question, else the nearest one within 14 units, else a new one 6 units ahead.</summary>
    private Enemy FindAttacker()
    {
        // 1.
        if (curTarget is Enemy e && e.Exists && !e.dead) return e;

        // 2. Hidden ones count too.
        float hx = game.PlayerX;
        Enemy? best = null;
        float bestD = AttackerRange;
        Host.FindAll(senseEnemies);
        for (int i = 0; i < senseEnemies.Count; i++)
        {
            Enemy c = senseEnemies[i];
            if (c.dead) continue;
            float d = MathF.Abs(c.Node.Position.X - hx);
            if (d < bestD)
            {
                best = c;
                bestD = d;
            }
        }
        if (best != null) return best;

        // 3.
        return game.Level.SpawnEnemy((int)MathF.Round(hx + 6f, MidpointRounding.ToEven), 1, game.Stage.PunishingEnemy);
    }

    /// <summary>One thrown shot flying in an arc to the hero, and its hit.</summary>
    private IEnumerator Shot(Sprite? spr, Color tint, float size, Vector2 a, Vector2 b, bool last)
    {
        // 1.
        Node node = game.Level.MakeSprite("MonsterShot", spr, a, 6);
        node.GetComponent<SpriteRenderer>()!.Color = tint;
        node.LocalScale = new Vector2(size, size);
        game.Play(game.Sfx.Throw);
        float t = 0f;
        float arc = MathF.Abs(b.X - a.X) * 0.15f;

        // 2.
        while (t < ShotFlight)
        {
            float u = Math.Clamp(t / ShotFlight, 0f, 1f);
            if (node.Exists)
            {
                node.Position = a + (b - a) * u + new Vector2(0f, MathF.Sin(MathF.PI * u) * arc);
                node.LocalRotation += ShotSpin * Host.Time.FrameDeltaTime;
            }
            yield return null;
            t += Host.Time.FrameDeltaTime;
        }

        // 3. The hit.
        Host.Destroy(node);
        game.SpawnSparks(b);
        game.SpawnSteam(b);
        game.Play(game.Sfx.Stomp);
        game.CameraRig.Shake = last ? 0.45f : 0.2f;
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) yield break;
        hero.Sprite.Color = HitTint;
        yield return Wait.Game(0.1f);
        if (!last && hero.Exists) hero.Sprite.Color = Color.White;
    }

    /// <summary>Puts the hero back 1.5 units behind and 0.5 above the last safe spot and lets it walk.</summary>
    private void RespawnHero()
    {
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) return;
        game.PutHeroBack(hero, RespawnPointBehind(lastSafe));
    }

    /// <summary>
    /// Where the hero is put back: 1.5 units behind and 0.5 above the last safe spot, or the checkpoint
    /// without one. A hole can lie just behind that spot (a question asked on the far
    /// edge of a gap); the hero would then drop into it, be put back over it, and fall for ever. So the
    /// point moves forward, toward the safe spot and at most as far past it, to the first place with
    /// ground under both sides of the hero.
    /// </summary>
    internal Vector2 RespawnPointBehind(Vector2 safe)
    {
        if (safe.LengthSquared() < 1e-10f) return game.Run.Checkpoint;
        float y = safe.Y + 0.5f;
        for (float back = RespawnBehind; back >= -RespawnBehind - 1e-4f; back -= RespawnStep)
        {
            float x = safe.X - back;
            if (StandsOnGround(x - RespawnFoot, y) && StandsOnGround(x + RespawnFoot, y)) return new Vector2(x, y);
        }
        return new Vector2(safe.X - RespawnBehind, y);
    }

    /// <summary>Open air at the point and solid ground somewhere below it.</summary>
    internal bool StandsOnGround(float x, float y)
    {
        Host.Physics.RayCast(new Vector2(x, y), new Vector2(0f, -1f), RespawnProbe, senseHits);
        for (int i = 0; i < senseHits.Count; i++)
        {
            RayHit h = senseHits[i];
            if (!IsSolid(h.Collider)) continue;
            return h.Distance > 0f;
        }
        return false;
    }
}
