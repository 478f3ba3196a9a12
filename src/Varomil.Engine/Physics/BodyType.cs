namespace Varomil.Engine.Physics;

/// <summary>How a body moves: pushed by gravity and contacts, only by its own velocity, or not at all.</summary>
public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}
