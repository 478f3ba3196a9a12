using System.Numerics;
using Varomil.Engine.Rendering;
using Varomil.Engine.Text;

namespace Varomil.Engine.Ui;

/// <summary>
/// One thing the backend draws for the UI, in order. A quad is a texture rectangle (or a flat colour
/// when <see cref="Texture"/> is null) stretched over <see cref="Dest"/>; a text command is a glyph run
/// drawn with its baseline's left end at <see cref="Origin"/>. Positions are canvas units (y up);
/// colours are straight (not premultiplied) alpha.
/// </summary>
public readonly struct UiDrawCommand
{
    public enum Kind { Quad, Text }

    public Kind Type { get; init; }
    public Color Color { get; init; }

    /// <summary>Quad: texture, or null for a flat colour.</summary>
    public Texture? Texture { get; init; }

    /// <summary>Quad: where it goes on the canvas.</summary>
    public UiRect Dest { get; init; }

    /// <summary>Quad: the texture pixels (origin bottom-left of the texture).</summary>
    public UiRect Source { get; init; }

    /// <summary>Text: the string the run indexes into.</summary>
    public string? Text { get; init; }
    public int Start { get; init; }
    public int Length { get; init; }
    public FontFace? Face { get; init; }

    /// <summary>Text: the pixel size the run was measured at (the drawer rasterises at this size).</summary>
    public float PixelSize { get; init; }

    /// <summary>Text: the left end of the baseline on the canvas.</summary>
    public Vector2 Origin { get; init; }

    /// <summary>Text: the node's scale, applied to the rasterised glyphs.</summary>
    public Vector2 Scale { get; init; }
}
