using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.World;

namespace Varomil.Game;

// Score, coins, lives, power-ups, damage and the goal.
public sealed partial class PlatformerGame
{
    public void AddScore(int amount) => Run.Score += amount;

    /// <summary>Keeps a score above the best one as the new best, saved at once; true when it was.</summary>
    public bool KeepBestScore()
    {
        if (!Run.TakeBest()) return false;
        Host.Settings.SetInt(HighKey, Run.HighScore);
        Host.Settings.Save();
        return true;
    }

    /// <summary>The application is closing: a run's score so far still counts for the best score.</summary>
    private void OnAppClosing()
    {
        if (state is State.Playing or State.Paused) KeepBestScore();
        Progress.Flush();
    }

    public void AddCoin()
    {
        Play(Sfx.Coin);
        Run.AddCoin();
    }

    public void CollectPower(PowerUp pu)
    {
        if (pu.collected) return;
        pu.collected = true;
        Host.Destroy(pu.Node);
        Run.Score += 1000;
        Play(Sfx.PowerUp);
        if (pu.kind == PowerUp.Kind.Star)
        {
            if (player != null) player.starTime = 8f;
            musicSource.Pitch = 1.12f;
            Voice.Say("star", "نجمة سحرية! لا شيء يؤذيك الآن!", false, true, 0f);
        }
        else
        {
            player?.SetPowered(true);
            Voice.Say("date2", "تمرة لذيذة! صرتَ كبيرًا وقويًا!\nماؤك صار أقوى!", false, true, 0f);
        }
    }

    public void OnStarEnded() => musicSource.Pitch = 1f;

    /// <summary>A monster (or, with none, something else) touched the hero.</summary>
    public void PlayerDamaged(Enemy? by = null)
    {
        if (state != State.Playing || respawning || player == null) return;
        if (player.invuln > 0f || player.starTime > 0f || autoMode) return;
        if (!player.powered)
        {
            PlayerHit();
            // A monster takes one life at most: it walks off and fades away.
            if (respawning) by?.Flee(player.Node.Position.X);
            return;
        }
        player.SetPowered(false);
        player.invuln = 1.5f;
        Play(Sfx.PowerDown);
        Voice.Say("careful_fire", "أوه! احذر من وحوش النار!", false, true, 0f);
    }

    public void PlayerHit()
    {
        if (state != State.Playing || respawning) return;
        StartSequence(LoseLife());
    }

    public void Win()
    {
        if (state != State.Playing) return;
        Run.AddWinBonus();
        EndGame(true);
    }

    /// <summary>The life-loss sequence: the hero dies, hears a kind word and comes back with fresh time.</summary>
    public IEnumerator LoseLife()
    {
        // 1.
        respawning = true;
        if (!autoMode) Run.Lives -= 1;

        // 2. Out of play, tinted light red.
        PlayerController? hero = player;
        if (hero == null || !hero.Exists) yield break;
        hero.frozen = true;
        hero.ResetVelocity();
        hero.SetPhysicsActive(false);
        hero.starTime = 0f;
        musicSource.Pitch = 1f;
        hero.Sprite.Color = new Color(1f, 0.5f, 0.5f, 1f);

        // 3. The last life ends the game at once.
        if (Run.Lives <= 0)
        {
            hero.Node.LocalRotation = 0f;
            EndGame(false);
            yield break;
        }

        // 4-5.
        musicSource.Pause();
        if (hero.Node.Position.Y > -3f) yield return Autopilot.DramaticDeath(-hero.Facing);
        else Play(Sfx.Die);

        // 6-7.
        Autopilot.SayEncouragement();
        yield return Wait.Game(1f);
        if (!hero.Exists) yield break;

        // 8.
        if (!autoMode) hero.SetPowered(false);

        // 9-11. Back in play at the respawn point.
        PutHeroBack(hero, autoMode ? Autopilot.RespawnPointBehind(Autopilot.lastSafe) : PlayRespawnPoint());
        Run.TimeLeft = Run.StageTime;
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
        hero.passThrough = !autoMode;
        hero.holdOver = !autoMode;
        HoldSafeSpot(hero.Node.Position);
        respawning = false;
        musicSource.UnPause();
    }

    private void RestoreJumpPointsAhead(float x)
    {
        for (int i = 0; i < Level.JumpPoints.Count; i++)
        {
            JumpPoint j = Level.JumpPoints[i];
            if (j.x > x)
            {
                j.used = false;
                if (j.marker != null && j.marker.Exists) j.marker.SetActive(true);
            }
        }
    }
}
