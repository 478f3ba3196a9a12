/*
 * Glides after a target node and reveals hidden enemies that come near it. Start builds the beam
 * as a child node, so game must be set by then; Update moves, tilts and pulses the drone, then
 * scans on a timer. Without a living target, Update does nothing.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>The desert's stealth drone: hovers ahead of the hero and reveals masked crossers below it.</summary>
public sealed class DroneScout : Behaviour
{
    private const float RevealRange = 2.8f;
    private const float ScanInterval = 0.15f;

    public IActorHost? game;
    public Node? target;
    public float lead = 3.8f;
    public float height = 6.3f;
    public Node? beam;
    public float t;
    public float scanTimer;
    private SpriteRenderer? beamSr;
    private readonly List<Enemy> enemies = new();

    protected override void Start()
    {
        beam = Host.CreateNode("ScanBeam", Node);
        beam.LocalPosition = new Vector2(0f, -0.25f);
        beam.LocalScale = new Vector2(1.6f, 1.75f);
        beamSr = beam.AddComponent<SpriteRenderer>();
        beamSr.Sprite = game!.Art.ScanBeam;
        beamSr.SortingOrder = 1;
    }

    protected override void Update()
    {
        if (target == null || !target.Exists) return;
        float dt = Time.DeltaTime;

        // 1-3. Follow a goal point ahead of the hero.
        t += dt;
        // Only x follows the target; height is a world height, so the drone ignores the hero's
        // jumps.
        Vector2 goal = new(target.Position.X + lead + 1.2f * MathF.Sin(0.7f * t), height + 0.25f * MathF.Sin(2.1f * t));
        // Exponential easing makes the glide nearly independent of frame rate: a dt of 0.02 s
        // covers about 4.9% of the gap.
        float k = Math.Clamp(1f - MathF.Exp(-2.5f * dt), 0f, 1f);
        Vector2 p = Node.Position;
        Vector2 np = p + (goal - p) * k;
        Node.Position = np;

        // 4. Lean into the motion.
        float vx = (np.X - p.X) / MathF.Max(dt, 0.0001f);
        // Tilts against the direction of travel, reaching the 12 degree limit at 8 units/s.
        Node.LocalRotation = Math.Clamp(-1.5f * vx, -12f, 12f);

        // 5. Beam pulse.
        if (beamSr != null) beamSr.Color = beamSr.Color.WithAlpha(0.65f + 0.25f * MathF.Sin(6f * t));

        // 6. Scan.
        scanTimer -= dt;
        // The timer runs down even while play is halted, so a due scan happens as soon as play
        // resumes.
        if (scanTimer <= 0f && game?.Running == true)
        {
            scanTimer = ScanInterval;
            Host.FindAll(enemies);
            for (int i = 0; i < enemies.Count; i++)
            {
                Enemy e = enemies[i];
                // Only the horizontal distance counts. Reveal clears hidden, so later scans skip
                // that enemy and it is reported once.
                if (!e.hidden || e.dead || MathF.Abs(e.Node.Position.X - np.X) > RevealRange) continue;
                e.Reveal();
                game?.OnMaskedRevealed(e);
            }
        }
    }
}
