using System.Numerics;
using Varomil.Game.Actors;
using Varomil.Game.Hero;

namespace Varomil.Game;

// Score, coins, power-ups and the goal; damage and lives go to the hero's lives.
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
    public void PlayerDamaged(Enemy? by = null) => Life.PlayerDamaged(by);

    public void PlayerHit() => Life.PlayerHit();

    public void Win()
    {
        if (state != State.Playing) return;
        Run.AddWinBonus();
        EndGame(true);
    }

    /// <summary>Puts a fallen hero back in play, upright at a point, with the jump markers ahead usable again.</summary>
    public void PutHeroBack(PlayerController hero, Vector2 at) => Life.PutHeroBack(hero, at);

    // ---- where the hero comes back (the lives' side of the actors' interface) ----

    public void NoteGround(Vector2 at) => Life.NoteGround(at);

    public bool SafeSpot(out float x) => Life.SafeSpot(out x);

    public bool ClearGroundFrom(float x, float y, float side, out float at) => Life.ClearGroundFrom(x, y, side, out at);

    public bool HeroPassesThrough => Life.HeroPassesThrough;
}
