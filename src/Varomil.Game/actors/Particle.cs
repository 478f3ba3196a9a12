using Varomil.Engine;

namespace Varomil.Game.Actors;

/// <summary>
/// A short-lived effect piece (splash, steam, debris): a sprite on a body without colliders. When its
/// time is up it is switched off and waits in its pool for the next effect, instead of being removed,
/// so effects in play make no garbage; it goes at the end of the frame in which it would have been removed.
/// </summary>
public sealed class Particle : Behaviour
{
    private double due;
    private List<Particle>? pool;

    /// <summary>Starts a life of that many game seconds; the piece goes back to the pool after it.</summary>
    internal void Live(float seconds, List<Particle> owner)
    {
        due = Host.Time.GameTimeD + seconds;
        pool = owner;
    }

    protected override void LateUpdate()
    {
        if (Host.Time.GameTimeD < due - 1e-7) return;
        Node.SetActive(false);
        pool?.Add(this);
    }
}
