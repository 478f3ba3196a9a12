using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>
/// The orthographic world camera: it shows <see cref="HalfHeight"/> units above and below its centre,
/// and as wide as the window's aspect allows.
/// </summary>
public sealed class Camera
{
    public const float DefaultHalfHeight = 7.5f;

    public Vector2 Position { get; set; }

    /// <summary>Depth, kept for callers that place the camera in 3D terms; drawing ignores it.</summary>
    public float Z { get; set; } = -10f;

    public float HalfHeight { get; set; } = DefaultHalfHeight;

    /// <summary>Width / height of the view; the backend sets it from the window.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public Color ClearColor { get; set; } = new(0.45f, 0.75f, 0.95f, 1f);

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Maps a world point to view coordinates: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 WorldToViewport(Vector2 world) =>
        new((world.X - Position.X) / (2f * HalfWidth) + 0.5f, (world.Y - Position.Y) / (2f * HalfHeight) + 0.5f);

    public Vector2 ViewportToWorld(Vector2 view) =>
        new(Position.X + (view.X - 0.5f) * 2f * HalfWidth, Position.Y + (view.Y - 0.5f) * 2f * HalfHeight);
}
