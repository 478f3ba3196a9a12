using System.Numerics;
using Varomil.Engine;

namespace Varomil.Game.Actors;

/// <summary>A loose coin, spinning in place.</summary>
public sealed class Coin : Behaviour
{
    public float phase;

    protected override void Start() => phase = 0.5f * Node.Position.X;

    protected override void Update() =>
        Node.LocalScale = new Vector2(0.2f + 0.8f * MathF.Abs(MathF.Cos(3f * Time.GameTime + phase)), 1f);
}

/// <summary>Marks the goal door.</summary>
public sealed class Goal : Behaviour
{
}

/// <summary>The waving flag at the end of every stage.</summary>
public sealed class FlagWave : Behaviour
{
    protected override void Update()
    {
        float time = Time.GameTime;
        Node.LocalScale = new Vector2(1f, 1f + 0.06f * MathF.Sin(6f * time));
        Node.LocalRotation = 3f * MathF.Sin(3f * time);
    }
}

/// <summary>Makes a flame stretch and narrow.</summary>
public sealed class Flicker : Behaviour
{
    public float phase;
    public Vector2 s0;

    protected override void Start()
    {
        phase = Host.Random.Range(0f, 10f);
        s0 = Node.LocalScale;
    }

    protected override void Update()
    {
        float k = 1f + 0.18f * MathF.Sin(14f * Time.GameTime + phase);
        Node.LocalScale = new Vector2((2f - k) * s0.X, k * s0.Y);
    }
}
