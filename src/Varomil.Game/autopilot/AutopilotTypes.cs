using Varomil.Game.Actors;

namespace Varomil.Game.Autopilot;

// Shared types of automatic play.
public sealed partial class MathAutopilot
{
    /// <summary>What the autopilot meets ahead; <c>Spot</c> is a hole to plant or litter to pick up on the way.</summary>
    public enum Obstacle { None, Enemy, Tree, Gap, Wall, Jump, Block, Coin, Item, Spot }
}
