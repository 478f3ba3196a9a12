using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Game.Actors;

namespace Varomil.Game;

// What the actors and the hero report to the game (its side of IActorHost).
public sealed partial class PlatformerGame
{
    // ---- enemies ----

    public void OnMaskedRevealed(Enemy e)
    {
        Play(Sfx.Bump);
        Voice.SayThrottled("enemy_masked", "رد بالك! الملثمين مخبيين،\nالطيارة الشبح راهي تبيّنهملك!", 25f);
    }

    public void OnBorderEnemyStopped(Vector2 pos, Enemy.Kind kind)
    {
        Run.BordersStopped += 1;
        Run.Score += 150;
        if (Art.Sack != null) StartSequence(Effects.SackPop(pos));
    }

    // ---- what the actors ask of the hero ----

    public Collider? PlayerCol => player != null && player.Exists ? player.Col : null;

    public float PlayerX => player != null && player.Exists ? player.Node.Position.X : 0f;

    // ---- what the level spawns for the actors ----

    /// <summary>A monster throws litter (or it lies where it fell).</summary>
    public void SpawnLitter(Vector2 position, float throwDir) => Level.SpawnLitter(position, throwDir);

    public void SprayWater(Vector2 from, float dir, Collider? playerCol, int power)
    {
        if (state == State.Playing) Effects.SprayWater(from, dir, playerCol, power, Stage.Weapon);
    }

    /// <summary>The blaster, in play only.</summary>
    public void FireBolt(Vector2 from, float dir, int power)
    {
        if (state == State.Playing) Effects.FireBolt(from, dir, power);
    }

    public void SpawnPowerUp(PowerUp.Kind kind, Vector2 blockPos) => Effects.SpawnPowerUp(kind, blockPos);
    public void SpawnCoinPop(Vector2 pos) => Effects.SpawnCoinPop(pos);
    public void SpawnDebris(Vector2 pos) => Effects.SpawnDebris(pos);
    public void SpawnSplash(Vector2 pos) => Effects.SpawnSplash(pos);
    public void SpawnSteam(Vector2 pos) => Effects.SpawnSteam(pos);
    public void SpawnSparks(Vector2 pos) => Effects.SpawnSparks(pos);

    // ---- litter, planting and trees ----

    /// <summary>Collects a piece of litter the hero walked into; false when the trigger is not litter.</summary>
    public bool TryCollectLitter(Collider other)
    {
        Litter? litter = other.Node.GetComponent<Litter>();
        if (litter == null) return false;
        if (litter.taken) return true;
        litter.taken = true;
        CollectLitter();
        Host.Destroy(other.Node);
        return true;
    }

    /// <summary>A piece of litter was picked up.</summary>
    public void CollectLitter()
    {
        Run.LitterCleaned += 1;
        Run.Score += 100;
        Play(Sfx.Coin);
        Voice.SayThrottled("clean", "برافو! الشارع ولّى نقي!", 12f);
    }

    /// <summary>A sapling was planted.</summary>
    public void OnTreePlanted(PlantHole h)
    {
        Run.TreesPlanted += 1;
        Run.Score += 300;
        Play(Sfx.PowerUp);
        Voice.SayThrottled("plant", "برافو عليك! غرست شجرة للسد الأخضر!", 7f);
    }

    public void OnTreeIgnited(ForestTree t)
    {
        Play(Sfx.Ignite);
        Voice.SayThrottled("fire", "شجرة تحترق! أسرِع وأطفئها بالماء!\nاضغط F لترُشّ الماء", 10f);
    }

    public void OnTreeSaved(ForestTree t)
    {
        Run.TreesSaved += 1;
        Run.Score += 300;
        Voice.SayThrottled("saved", "أحسنت! أنقذتَ الشجرة!", 4f);
    }

    public void OnTreeLost(ForestTree t) => Voice.SayThrottled("lost", "أوه! احترقت شجرة. هيّا نحمي الباقي!", 8f);
}
