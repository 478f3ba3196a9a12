using System.Numerics;
using Varomil.Engine;

namespace Varomil.Game.Actors;

/// <summary>A piece of litter: flies in an arc when thrown, then rocks gently where it lies until picked up.</summary>
public sealed class Litter : Behaviour, IWalkThrough
{
    private const float FlightSeconds = 0.6f;
    private const float ArcHeight = 1.4f; // units above the straight path at mid-flight
    private const float FlightTurn = 540f; // degrees over the whole flight
    private const float RockAngle = 6f;    // degrees

    public bool taken;
    public bool flying;
    public Vector2 from;
    public Vector2 to;
    public float phase;
    public float t;

    public bool Waiting => !taken && !flying;
    public Vector2 Spot => Node.Position;

    protected override void Start() => phase = Host.Random.Range(0f, 6f);

    protected override void Update()
    {
        // 1. Lying: a slow rocking, out of step with the other pieces.
        if (!flying)
        {
            Node.LocalRotation = RockAngle * MathF.Sin(2f * Time.GameTime + phase);
            return;
        }

        // 2. Flying along a lifted straight path.
        t += Time.DeltaTime / FlightSeconds;
        float a = Math.Clamp(t, 0f, 1f);
        Node.Position = from + (to - from) * a + new Vector2(0f, ArcHeight * MathF.Sin(MathF.PI * a));
        Node.LocalRotation = FlightTurn * a;
        if (a >= 1f)
        {
            Node.Position = to;
            flying = false;
        }
    }
}
