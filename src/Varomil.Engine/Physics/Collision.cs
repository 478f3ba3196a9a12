namespace Varomil.Engine.Physics;

/// <summary>A solid contact as told to a behaviour: the other collider and the contact normal.</summary>
public readonly record struct Collision(Collider Collider, Collider Other, System.Numerics.Vector2 Normal);
