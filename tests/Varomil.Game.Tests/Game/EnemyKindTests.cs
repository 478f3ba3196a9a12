/*
 * Compares what EnemyKinds.Of returns with a table of expected numbers and abilities, then spawns
 * a monster of the same kind to see that the live one carries them. The second test asks for
 * values outside the enum and expects an exception from both the lookup and the spawn.
 */
using System.Numerics;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

/// <summary>The table of monster kinds: every kind is defined once, and a kind without a definition is refused loudly.</summary>
[Collection("Game")]
public class EnemyKindTests
{
    [Theory]
    //          kind                   speed  hp  mass  border  fires  litter hops   hides
    [InlineData(Enemy.Kind.Fire,       2.2f,  1,  5f,   false,  true,  false, false, false)]
    [InlineData(Enemy.Kind.Golem,      1.0f,  2,  20f,  false,  true,  false, false, false)]
    [InlineData(Enemy.Kind.Leaf,       1.6f,  1,  5f,   false,  true,  false, true,  false)]
    [InlineData(Enemy.Kind.Trash,      1.5f,  1,  5f,   false,  false, true,  false, false)]
    [InlineData(Enemy.Kind.Smuggler,   1.7f,  1,  5f,   true,   false, false, false, false)]
    [InlineData(Enemy.Kind.Masked,     2.3f,  1,  5f,   true,   false, false, false, true)]
    public void EveryKindIsDefinedOnceWithItsOwnNumbersAndAbilities(
        Enemy.Kind kind, float speed, int hp, float mass, bool border, bool fires, bool litter, bool hops, bool hides)
    {
        EnemyKind def = EnemyKinds.Of(kind);
        // Catches a definition filed under the wrong kind.
        Assert.Equal(kind, def.Kind);
        Assert.Equal((speed, hp, mass, border), (def.Speed, def.HitPoints, def.Mass, def.Border));
        // Abilities are looked up by type, and the missing ones are checked as well: a leaf
        // monster must give true, false, true, false.
        Assert.Equal((fires, litter, hops, hides), (def.Has<SetsFires>(), def.Has<ThrowsLitter>(), def.Has<Hops>(), def.Has<Hides>()));

        // A spawned monster takes all of it from the table.
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources);
        t.Frame();
        Enemy e = t.Game.Level.SpawnEnemy(20, 1, kind);
        t.Frame();
        // A monster that can hide must already be hidden after its first frame, so the same flag
        // serves for both.
        Assert.Equal((speed, hp, border, hides), (e.Speed, e.hp, e.BorderEnemy, e.hidden));
        Assert.Equal(mass, e.Rb.Mass, 3);
        Assert.Equal(def.Box, e.Col.Size);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AKindWithoutADefinitionIsRefusedNotPlayedAsAFireMonster()
    {
        // Kinds are numbered from zero, so their count is the first value not in use: with six
        // kinds, 0 to 5, it is 6.
        var unknown = (Enemy.Kind)Enum.GetValues<Enemy.Kind>().Length;
        Assert.Throws<ArgumentOutOfRangeException>(() => EnemyKinds.Of(unknown));
        Assert.Throws<ArgumentOutOfRangeException>(() => EnemyKinds.Of((Enemy.Kind)(-1)));

        using var t = GameTestHost.Boot();
        t.Frame();
        int before = t.Host.FindAll<Enemy>().Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Game.Level.SpawnEnemy(20, 1, unknown));
        // An unchanged count shows that the refusal came before a half-made monster was left in
        // the stage.
        Assert.Equal(before, t.Host.FindAll<Enemy>().Count);
    }
}
