using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;

namespace Varomil.Game;

// Building the hero for every level.
public sealed partial class PlatformerGame
{
    private void SpawnPlayer()
    {
        // 1-2. Pictured hero, or the generated ball.
        bool art = Art.HasHero;
        Vector2 at = art ? Run.Checkpoint + new Vector2(0f, 0.3f) : Run.Checkpoint;
        Node node = Level.MakeSprite("Player", art ? Art.HeroIdle : Art.Player, at, 3);

        // 3. Body.
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = 4f;
        body.FixedRotation = true;
        body.Interpolate = true;
        body.ContinuousCollision = true;

        // 4. Box.
        var box = node.AddComponent<BoxCollider>();
        box.Size = art ? new Vector2(0.55f, 1.35f) : new Vector2(0.7f, 0.85f);
        box.EdgeRadius = 0.05f;
        box.Material = noFriction;

        // 5. Controller.
        var pc = node.AddComponent<PlayerController>();
        pc.game = this;
        player = pc;

        // 6. The blaster, where it is the weapon.
        if (Stage.Weapon == Stages.Weapon.Blaster && Art.Blaster != null) AttachBlaster(node);
    }

    /// <summary>The blaster in the hero's hand: a child node that follows the hero's facing and blinking.</summary>
    private void AttachBlaster(Node hero)
    {
        Node gun = Level.MakeSprite("Blaster", Art.Blaster, hero.Position, 4, hero);
        gun.LocalPosition = Vector2.Zero;
        gun.AddComponent<GunHold>();
    }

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
}
