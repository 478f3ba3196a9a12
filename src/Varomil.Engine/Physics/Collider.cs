namespace Varomil.Engine.Physics;

/// <summary>A collision shape attached to a node.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool IsTrigger { get; set; }
}
