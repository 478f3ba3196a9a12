using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>
/// The orthographic world camera: it shows <see cref="HalfHeight"/> units above and below its centre,
/// and as wide as the window's aspect allows.
/// </summary>
public sealed class Camera
{
    public const float DefaultHalfHeight = 7.5f;

    private float halfHeight = DefaultHalfHeight;
    private float aspect = 16f / 9f;

    public Vector2 Position { get; set; }

    /// <summary>Depth, kept for callers that place the camera in 3D terms; drawing ignores it.</summary>
    public float Z { get; set; } = -10f;

    /// <summary>Half the visible height in world units (the orthographic size); non-positive values are ignored.</summary>
    public float HalfHeight
    {
        get => halfHeight;
        set { if (value > 0f && float.IsFinite(value)) halfHeight = value; }
    }

    /// <summary>Width / height of the view; the backend sets it from the window.</summary>
    public float Aspect
    {
        get => aspect;
        set { if (value > 0f && float.IsFinite(value)) aspect = value; }
    }

    /// <summary>The solid colour behind everything.</summary>
    public Color ClearColor { get; set; } = new(0.45f, 0.75f, 0.95f, 1f);

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds ViewBounds => new(Position, new Vector2(2f * HalfWidth, 2f * HalfHeight));

    /// <summary>Takes the aspect from a screen of that many pixels (an empty screen keeps the old one).</summary>
    public void SetViewport(int width, int height)
    {
        if (width > 0 && height > 0) Aspect = (float)width / height;
    }

    /// <summary>Screen pixels per world unit on a screen of that height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * HalfHeight);

    /// <summary>Maps a world point to view coordinates: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 WorldToViewport(Vector2 world) =>
        new((world.X - Position.X) / (2f * HalfWidth) + 0.5f, (world.Y - Position.Y) / (2f * HalfHeight) + 0.5f);

    public Vector2 ViewportToWorld(Vector2 view) =>
        new(Position.X + (view.X - 0.5f) * 2f * HalfWidth, Position.Y + (view.Y - 0.5f) * 2f * HalfHeight);

    /// <summary>Maps a world point to screen pixels (origin top-left, y down) of a width × height screen.</summary>
    public Vector2 WorldToScreen(Vector2 world, int width, int height)
    {
        float k = PixelsPerUnit(height);
        return new((world.X - Position.X) * k + width * 0.5f, height * 0.5f - (world.Y - Position.Y) * k);
    }

    public Vector2 ScreenToWorld(Vector2 screen, int width, int height)
    {
        float k = PixelsPerUnit(height);
        return new(Position.X + (screen.X - width * 0.5f) / k, Position.Y + (height * 0.5f - screen.Y) / k);
    }
}
