using System.Numerics;

namespace Varomil.Engine.Physics;

/// <summary>
/// A solid contact as told to a behaviour: its own collider, the other one, the contact normal (a unit
/// vector pointing away from the other collider, the way the contact pushes this one) and a contact point.
/// </summary>
public readonly record struct Collision(Collider Collider, Collider Other, Vector2 Normal, Vector2 Point);
