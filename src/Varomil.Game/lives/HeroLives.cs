using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Game.Hero;
using Varomil.Game.World;

namespace Varomil.Game.Lives;

/// <summary>
/// Damage and the loss of a life: what a monster's touch or a fall costs, the sequence in which the
/// hero dies, hears a kind word and comes back, and where it comes back: a little behind the last
/// safe ground, with a clear ring no monster enters while it waits there and a moment in which
/// monsters pass through it. Its timed parts run on the game's own sequences.
/// </summary>
public sealed class HeroLives(ILivesHost game, Behaviour owner)
{
    public const float RespawnProtection = 2.5f; // game seconds of blinking, monsters passing through
    private const float StayRadius = 1.5f;       // units the hero may move and still count as waiting

    /// <summary>True from a lost life or a punishment until the hero is back.</summary>
    public bool respawning;

    /// <summary>Where the hero last stood with ground under both feet in a child's own play (zero: nowhere yet).</summary>
    public Vector2 safeGround;

    /// <summary>The start or respawn point the clear ring is centred on, while the hero waits there.</summary>
    public Vector2 safeSpot;
    public bool safeSpotHeld;

    private MathAutopilot Autopilot => game.Autopilot;

    /// <summary>A new level: nobody is coming back, and there is no safe ground or clear ring yet.</summary>
    public void NewLevel()
    {
        respawning = false;
        safeGround = Vector2.Zero;
        safeSpotHeld = false;
    }

    // ---- damage ----

    /// <summary>A monster (or, with none, something else) touched the hero.</summary>
    public void PlayerDamaged(Enemy? by = null)
    {
        PlayerController? player = game.Player;
        if (!game.Playing || respawning || player == null) return;
        if (player.invuln > 0f || player.starTime > 0f || game.AutoMode) return;
        if (!player.powered)
        {
            PlayerHit();
            // A monster takes one life at most: it walks off and fades away.
            if (respawning) by?.Flee(player.Node.Position.X);
            return;
        }
        player.SetPowered(false);
        player.invuln = 1.5f;
        game.Play(game.Sfx.PowerDown);
        game.Voice.Say("careful_fire", "أوه! احذر من وحوش النار!", false, true, 0f);
    }

    public void PlayerHit()
    {
        if (!game.Playing || respawning) return;
        owner.StartSequence(LoseLife());
    }

    /// <summary>The life-loss sequence: the hero dies, hears a kind word and comes back with fresh time.</summary>
    public IEnumerator LoseLife()
    {
        // 1.
        respawning = true;
        if (!game.AutoMode) game.Run.Lives -= 1;

        // 2. Out of play, tinted light red.
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) yield break;
        hero.frozen = true;
        hero.ResetVelocity();
        hero.SetPhysicsActive(false);
        hero.starTime = 0f;
        game.Music.Pitch = 1f;
        hero.Sprite.Color = new Color(1f, 0.5f, 0.5f, 1f);

        // 3. The last life ends the game at once.
        if (game.Run.Lives <= 0)
        {
            hero.Node.LocalRotation = 0f;
            game.EndGame(false);
            yield break;
        }

        // 4-5.
        game.Music.Pause();
        if (hero.Node.Position.Y > -3f) yield return Autopilot.DramaticDeath(-hero.Facing);
        else game.Play(game.Sfx.Die);

        // 6-7.
        Autopilot.SayEncouragement();
        yield return Wait.Game(1f);
        if (!hero.Exists) yield break;

        // 8.
        if (!game.AutoMode) hero.SetPowered(false);

        // 9-11. Back in play at the respawn point.
        PutHeroBack(hero, game.AutoMode ? Autopilot.RespawnPointBehind(Autopilot.lastSafe) : PlayRespawnPoint());
        game.Run.TimeLeft = game.Run.StageTime;
    }

    /// <summary>Puts a fallen hero back in play, upright at a point, with the jump markers ahead usable again.</summary>
    public void PutHeroBack(PlayerController hero, Vector2 at)
    {
        hero.Node.LocalRotation = 0f;
        hero.Teleport(at);
        RestoreJumpPointsAhead(hero.Node.Position.X);
        hero.SetPhysicsActive(true);
        hero.Sprite.Color = Color.White;
        hero.frozen = false;
        hero.invuln = RespawnProtection;
        hero.passThrough = !game.AutoMode;
        hero.holdOver = !game.AutoMode;
        HoldSafeSpot(hero.Node.Position);
        respawning = false;
        game.Music.UnPause();
    }

    private void RestoreJumpPointsAhead(float x)
    {
        IReadOnlyList<JumpPoint> points = game.Level.JumpPoints;
        for (int i = 0; i < points.Count; i++)
        {
            JumpPoint j = points[i];
            if (j.x > x)
            {
                j.used = false;
                if (j.marker != null && j.marker.Exists) j.marker.SetActive(true);
            }
        }
    }

    // ---- where the hero comes back ----

    /// <summary>A child's hero on the ground: remembers the spot when both feet stand on solid ground.</summary>
    public void NoteGround(Vector2 at)
    {
        if (respawning) return;
        float y = at.Y;
        if (Autopilot.StandsOnGround(at.X - MathAutopilot.RespawnFoot, y) && Autopilot.StandsOnGround(at.X + MathAutopilot.RespawnFoot, y)) safeGround = at;
    }

    /// <summary>
    /// Where a child's hero comes back: a little behind the last safe spot (never over a gap), or the
    /// halfway checkpoint when that is further on.
    /// </summary>
    private Vector2 PlayRespawnPoint()
    {
        Vector2 p = Autopilot.RespawnPointBehind(safeGround);
        return game.Run.Checkpoint.X > p.X ? game.Run.Checkpoint : p;
    }

    /// <summary>Centres the clear ring on the point the hero starts or comes back at.</summary>
    public void HoldSafeSpot(Vector2 at)
    {
        safeSpot = at;
        safeSpotHeld = !game.AutoMode;
    }

    /// <summary>The centre of the clear ring while the hero still waits there; false once it has moved on.</summary>
    public bool SafeSpot(out float x)
    {
        x = safeSpot.X;
        if (!safeSpotHeld) return false;
        PlayerController? player = game.Player;
        if (!game.Playing || player == null || !player.Exists) return false;
        if (respawning) return true;
        if (MathF.Abs(player.Node.Position.X - x) > StayRadius) safeSpotHeld = false;
        return safeSpotHeld;
    }

    /// <summary>Where a monster pushed out of the clear ring can stand: ground at the ring's edge, or further out.</summary>
    public bool ClearGroundFrom(float x, float y, float side, out float at)
    {
        for (float d = 0f; d <= IActorHost.SafeRadius; d += 0.5f)
        {
            at = x + side * d;
            if (Autopilot.StandsOnGround(at, y)) return true;
        }
        at = x;
        return false;
    }

    /// <summary>True while monsters pass through a hero that has just come back.</summary>
    public bool HeroPassesThrough
    {
        get
        {
            PlayerController? player = game.Player;
            return player != null && player.Exists && player.passThrough;
        }
    }
}
