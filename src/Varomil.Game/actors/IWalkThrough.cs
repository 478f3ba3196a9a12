using System.Numerics;

namespace Varomil.Game.Actors;

/// <summary>
/// A spot of the stage's mission that the hero does by walking through it: a planting hole, a piece of
/// litter. Automatic play looks for these to take the hero through every one on its way.
/// </summary>
public interface IWalkThrough
{
    /// <summary>Still to be done, and lying still where it can be walked through.</summary>
    bool Waiting { get; }

    /// <summary>Where it lies: its ground is just below this point.</summary>
    Vector2 Spot { get; }
}
