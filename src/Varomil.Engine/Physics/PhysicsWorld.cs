namespace Varomil.Engine.Physics;

/// <summary>The physics world of a host; stepped once per fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly Host host;

    internal PhysicsWorld(Host host) => this.host = host;

    /// <summary>One physics step: push moved nodes, simulate, pull bodies back, dispatch callbacks.</summary>
    internal void Step(float dt)
    {
        _ = host;
        _ = dt;
    }
}
