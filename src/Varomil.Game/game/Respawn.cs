using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;

namespace Varomil.Game;

// Coming back after a lost life: where the hero reappears, how long monsters pass through it, and the
// clear ring no monster enters while the hero waits at its start or respawn point.
public sealed partial class PlatformerGame
{
    public const float RespawnProtection = 2.5f; // game seconds of blinking, monsters passing through
    private const float StayRadius = 1.5f;       // units the hero may move and still count as waiting

    /// <summary>Where the hero last stood with ground under both feet in a child's own play (zero: nowhere yet).</summary>
    public Vector2 safeGround;

    /// <summary>The start or respawn point the clear ring is centred on, while the hero waits there.</summary>
    public Vector2 safeSpot;
    public bool safeSpotHeld;

    /// <summary>A child's hero on the ground: remembers the spot when both feet stand on solid ground.</summary>
    public void NoteGround(Vector2 at)
    {
        if (respawning) return;
        float y = at.Y;
        if (Autopilot.StandsOnGround(at.X - MathAutopilot.RespawnFoot, y) && Autopilot.StandsOnGround(at.X + MathAutopilot.RespawnFoot, y)) safeGround = at;
    }

    /// <summary>
    /// Where a child's hero comes back: a little behind the last safe spot (never over a gap), or the
    /// halfway checkpoint when that is further on.
    /// </summary>
    private Vector2 PlayRespawnPoint()
    {
        Vector2 p = Autopilot.RespawnPointBehind(safeGround);
        return Run.Checkpoint.X > p.X ? Run.Checkpoint : p;
    }

    /// <summary>Centres the clear ring on the point the hero starts or comes back at.</summary>
    private void HoldSafeSpot(Vector2 at)
    {
        safeSpot = at;
        safeSpotHeld = !autoMode;
    }

    /// <summary>The centre of the clear ring while the hero still waits there; false once it has moved on.</summary>
    public bool SafeSpot(out float x)
    {
        x = safeSpot.X;
        if (!safeSpotHeld) return false;
        if (state != State.Playing || player == null || !player.Exists) return false;
        if (respawning) return true;
        if (MathF.Abs(player.Node.Position.X - x) > StayRadius) safeSpotHeld = false;
        return safeSpotHeld;
    }

    /// <summary>Where a monster pushed out of the clear ring can stand: ground at the ring's edge, or further out.</summary>
    public bool ClearGroundFrom(float x, float y, float side, out float at)
    {
        for (float d = 0f; d <= IActorHost.SafeRadius; d += 0.5f)
        {
            at = x + side * d;
            if (Autopilot.StandsOnGround(at, y)) return true;
        }
        at = x;
        return false;
    }

    /// <summary>True while monsters pass through a hero that has just come back.</summary>
    public bool HeroPassesThrough => player != null && player.Exists && player.passThrough;
}
