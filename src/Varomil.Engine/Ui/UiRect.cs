using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the bottom-left corner (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max)
    {
        Vector2 lo = Vector2.Min(min, max), hi = Vector2.Max(min, max);
        return new UiRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }
}

/// <summary>Where content sits in a box: nine positions.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class AlignmentExtensions
{
    /// <summary>Horizontal factor: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(this Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical factor: 1 top, 0.5 middle, 0 bottom.</summary>
    public static float Y(this Alignment a) => 1f - ((int)a / 3) * 0.5f;
}
