namespace Varomil.Game.World;

/// <summary>A prepared take-off spot of automatic play, with its marker in the level.</summary>
public sealed class JumpPoint
{
    public float x;
    public float y;
    public bool run;
    public bool used;
    public Varomil.Engine.Node? marker;
}
