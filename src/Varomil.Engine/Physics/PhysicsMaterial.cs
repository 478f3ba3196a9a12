namespace Varomil.Engine.Physics;

/// <summary>Surface properties of a collider. Friction mixes as the square root of the product, bounciness as the larger.</summary>
public sealed record PhysicsMaterial(string Name, float Friction, float Bounciness)
{
    /// <summary>What a collider has unless told otherwise: friction 0.4, no bounce.</summary>
    public static PhysicsMaterial Default { get; } = new("Default", 0.4f, 0f);

    /// <summary>Friction 0, no bounce: slides along walls and floors.</summary>
    public static PhysicsMaterial FrictionFree { get; } = new("NoFriction", 0f, 0f);

    internal float SafeFriction => float.IsFinite(Friction) ? Math.Max(0f, Friction) : Default.Friction;

    internal float SafeBounciness => float.IsFinite(Bounciness) ? Math.Clamp(Bounciness, 0f, 1f) : 0f;
}
