using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>Draws one copy of its node's graphic in a flat colour behind it, offset by <see cref="EffectDistance"/>.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in the node's units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>Multiplies the effect's alpha by the graphic's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>Number of copies drawn.</summary>
    public virtual int CopyCount => 1;

    /// <summary>Offset of copy i, in the node's units.</summary>
    public virtual Vector2 CopyOffset(int i) => EffectDistance;
}

/// <summary>Draws eight copies of its node's graphic around it: at ±x, ±y of the distance and the four diagonals.</summary>
public sealed class Outline : Shadow
{
    public override int CopyCount => 8;

    public override Vector2 CopyOffset(int i)
    {
        float x = EffectDistance.X, y = EffectDistance.Y;
        return i switch
        {
            0 => new(x, y),
            1 => new(-x, y),
            2 => new(x, -y),
            3 => new(-x, -y),
            4 => new(x, 0f),
            5 => new(-x, 0f),
            6 => new(0f, y),
            _ => new(0f, -y),
        };
    }
}
