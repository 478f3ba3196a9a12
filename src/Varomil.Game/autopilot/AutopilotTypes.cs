using Varomil.Game.Actors;

namespace Varomil.Game.Autopilot;

// Shared types of automatic play.
public sealed partial class MathAutopilot
{
    /// <summary>What the autopilot meets ahead.</summary>
    public enum Obstacle { None, Enemy, Tree, Gap, Wall, Jump, Block, Coin, Item }
}
