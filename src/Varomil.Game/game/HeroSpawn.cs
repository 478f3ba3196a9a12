using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;

namespace Varomil.Game;

// Building the hero for every level.
public sealed partial class PlatformerGame
{
    private void SpawnPlayer()
    {
        // 1-2. The hero's picture or its drawn stand-in, of one size.
        Node node = Level.MakeSprite("Player", Art.Hero.Idle, Run.Checkpoint + new Vector2(0f, PlayerController.StandHeight), 3);

        // 3. Body.
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = PlayerController.RiseGravity;
        body.FixedRotation = true;
        body.Interpolate = true;
        body.ContinuousCollision = true;

        // 4. Box.
        var box = node.AddComponent<BoxCollider>();
        box.Size = PlayerController.Box;
        box.EdgeRadius = 0.05f;
        box.Material = noFriction;

        // 5. Controller.
        var pc = node.AddComponent<PlayerController>();
        pc.game = this;
        pc.controls = Controls;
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
