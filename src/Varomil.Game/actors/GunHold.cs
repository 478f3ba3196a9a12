using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>Keeps the blaster in the hero's hand on the side the hero faces, blinking and hiding with the hero.</summary>
public sealed class GunHold : Behaviour
{
    private static readonly Vector2 Hand = new(0.3f, -0.12f);

    public SpriteRenderer? hero;
    public SpriteRenderer? gun;

    protected override void Start()
    {
        hero = Node.Parent?.GetComponent<SpriteRenderer>();
        gun = Node.GetComponent<SpriteRenderer>();
    }

    protected override void LateUpdate()
    {
        if (hero == null || gun == null) return;
        bool flip = hero.FlipX;
        if (gun.FlipX != flip) gun.FlipX = flip;
        if (gun.Enabled != hero.Enabled) gun.Enabled = hero.Enabled;
        Vector2 at = flip ? new Vector2(-Hand.X, Hand.Y) : Hand;
        if (Node.LocalPosition != at) Node.LocalPosition = at;
    }
}
