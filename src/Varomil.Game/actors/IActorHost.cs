using System.Numerics;
using Varomil.Engine.Audio;
using Varomil.Engine.Physics;
using Varomil.Game.Audio;
using Varomil.Game.Sprites;

namespace Varomil.Game.Actors;

/// <summary>
/// What the actors and the hero may ask of the game and tell it: a narrow set of queries, reports
/// (score, damage, trees, crossers) and effects to spawn. The game implements it and hands it to
/// everything it spawns; nothing in a stage reaches the game any other way.
/// </summary>
public interface IActorHost
{
    /// <summary>Units from the waiting hero that no monster enters.</summary>
    const float SafeRadius = 6f;

    // ---- queries ----

    /// <summary>The sprite catalogue.</summary>
    Art Art { get; }

    /// <summary>The sound bank.</summary>
    Sfx Sfx { get; }

    /// <summary>The grown-ups' volume of effects, 0 to 1, for sources an actor plays on its own.</summary>
    float EffectsVolume { get; }

    /// <summary>The stage's trees.</summary>
    ForestTrees Trees { get; }

    /// <summary>True while a stage is live and no question is on screen: monsters, fires and the drone move only then.</summary>
    bool Running { get; }

    /// <summary>Multiplier of tree burn and spread times.</summary>
    float BurnScale { get; }

    /// <summary>Water drops and blaster bolts in flight.</summary>
    int WaterDrops { get; set; }
    int BlasterBolts { get; set; }

    /// <summary>The hero's collider, or null without a hero.</summary>
    Collider? PlayerCol { get; }

    /// <summary>The hero's x, or 0 without a hero.</summary>
    float PlayerX { get; }

    /// <summary>True while monsters pass through a hero that has just come back.</summary>
    bool HeroPassesThrough { get; }

    /// <summary>The centre of the clear ring while the hero still waits there; false once it has moved on.</summary>
    bool SafeSpot(out float x);

    /// <summary>Where a monster pushed out of the clear ring can stand.</summary>
    bool ClearGroundFrom(float x, float y, float side, out float at);

    // ---- reports ----

    void Play(Clip? clip);
    void AddScore(int amount);
    void AddCoin();
    void CollectPower(PowerUp pu);
    void OnStarEnded();
    void Win();
    void PlayerHit();
    void PlayerDamaged(Enemy? by = null);

    /// <summary>A child's hero on the ground (where it comes back after a fall).</summary>
    void NoteGround(Vector2 at);

    /// <summary>Collects a piece of litter the hero walked into; false when the trigger is not litter.</summary>
    bool TryCollectLitter(Collider other);

    void OnTreeIgnited(ForestTree t);
    void OnTreeSaved(ForestTree t);
    void OnTreeLost(ForestTree t);
    void OnTreePlanted(PlantHole h);
    void OnMaskedRevealed(Enemy e);
    void OnBorderEnemyStopped(Vector2 pos, Enemy.Kind kind);

    // ---- effects ----

    /// <summary>The hero's spray key: water, or the blaster where it is the weapon.</summary>
    void SprayWater(Vector2 from, float dir, Collider? playerCol, int power);
    void SpawnLitter(Vector2 position, float throwDir);
    void SpawnPowerUp(PowerUp.Kind kind, Vector2 blockPos);
    void SpawnCoinPop(Vector2 pos);
    void SpawnDebris(Vector2 pos);
    void SpawnSplash(Vector2 pos);
    void SpawnSteam(Vector2 pos);
    void SpawnSparks(Vector2 pos);
}
