namespace Varomil.Game.Hero;

/// <summary>
/// The hero's jump worked out from its own tuning (take-off speed, gravity scales, walk speed), so
/// whatever plans a jump ahead (the autopilot) plans with the jump the hero really makes.
/// </summary>
public static class JumpArc
{
    /// <summary>Deceleration while rising, units/s².</summary>
    public const float RiseAccel = PlayerController.RiseGravity * PlayerController.WorldGravity;

    /// <summary>Acceleration while falling, units/s².</summary>
    public const float FallAccel = PlayerController.FallGravity * PlayerController.WorldGravity;

    /// <summary>Seconds from take-off to the top of a jump held all the way.</summary>
    public const float TimeToApex = PlayerController.JumpV / RiseAccel;

    /// <summary>Height of the top of a jump held all the way above its take-off, units.</summary>
    public const float Apex = PlayerController.JumpV * PlayerController.JumpV / (2f * RiseAccel);

    /// <summary>Seconds from take-off back down to the take-off height (a jump held all the way).</summary>
    public static readonly float FlightTime = TimeToApex + MathF.Sqrt(2f * Apex / FallAccel);

    /// <summary>Seconds a jump needs to rise h units; the time to the top when it cannot.</summary>
    public static float TimeToRise(float h)
    {
        float d = PlayerController.JumpV * PlayerController.JumpV - 2f * RiseAccel * h;
        if (d <= 0f) return TimeToApex;
        return (PlayerController.JumpV - MathF.Sqrt(d)) / RiseAccel;
    }

    /// <summary>How far a jump launched at a horizontal speed carries before it is back at its take-off height, units.</summary>
    public static float Reach(float speed) => speed * FlightTime;

    /// <summary>How long to hold the jump for the full height: the time to the top, up to the next tenth of a second.</summary>
    public static readonly float FullHold = MathF.Ceiling(TimeToApex * 10f) / 10f;

    /// <summary>How long to hold a short hop (a bump or a coin): let go in the last twentieth of a second before the top.</summary>
    public static readonly float ShortHold = MathF.Floor(TimeToApex * 20f) / 20f;
}
