using System.Numerics;

namespace Varomil.Engine.Physics;

/// <summary>
/// One collider met by a ray or line cast: where the ray enters it, the surface normal there and the
/// distance from the start. A collider that holds the start point is met at distance 0, with the normal
/// pointing back along the ray.
/// </summary>
public readonly record struct RayHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);
