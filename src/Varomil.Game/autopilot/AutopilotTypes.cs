namespace Varomil.Game;

// Shared types of automatic play.
public sealed partial class PlatformerGame
{
    /// <summary>What the autopilot meets ahead.</summary>
    public enum Obstacle { None, Enemy, Tree, Gap, Wall, Jump, Block, Coin, Item }

    /// <summary>A prepared take-off spot of automatic play.</summary>
    public sealed class JumpPoint
    {
        public float x;
        public float y;
        public bool run;
        public bool used;
        public Varomil.Engine.Node? marker;
    }
}
