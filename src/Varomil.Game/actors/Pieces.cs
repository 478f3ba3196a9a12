using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>A loose coin, spinning in place (a drawn spin: its collider keeps its round shape).</summary>
public sealed class Coin : Behaviour
{
    public float phase;

    protected override void Start()
    {
        phase = 0.5f * Node.Position.X;
        SpriteRenderer? sr = Node.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Wave = new SpriteWave(new Vector2(0.2f, 1f), new Vector2(0.8f, 0f), 3f, phase, Spin: true);
    }
}

/// <summary>Marks the goal door.</summary>
public sealed class Goal : Behaviour
{
}

/// <summary>The waving flag at the end of every stage: a drawn stretch and swing.</summary>
public sealed class FlagWave : Behaviour
{
    protected override void Start()
    {
        SpriteRenderer? sr = Node.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Wave = new SpriteWave(Vector2.One, new Vector2(0f, 0.06f), 6f, 0f, TurnDegrees: 3f, TurnFrequency: 3f);
    }
}

/// <summary>Makes a flame stretch and narrow (drawn only).</summary>
public sealed class Flicker : Behaviour
{
    public float phase;

    protected override void Start()
    {
        phase = Host.Random.Range(0f, 10f);
        SpriteRenderer? sr = Node.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Wave = new SpriteWave(Vector2.One, new Vector2(-0.18f, 0.18f), 14f, phase);
    }
}
