using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>
/// Places a UI node in its parent's rectangle. The anchors are normalised points of the parent's
/// rectangle (0, 0 bottom-left, 1, 1 top-right); the pivot a normalised point of the node's own
/// rectangle; the anchored position is the offset of the pivot from the anchor point. The size is
/// the distance between the anchors plus <see cref="SizeDelta"/>, so with both anchors at one point
/// the size is <see cref="SizeDelta"/>, and with anchors (0, 0) and (1, 1) and a zero delta the node
/// covers its parent. The node's local scale scales the rectangle (and everything below) about the
/// pivot; the node's local position and rotation are not used by the UI.
/// Computed values are those of the last <see cref="UiSystem.Layout"/>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 point)
    {
        anchorMin = point;
        anchorMax = point;
    }

    /// <summary>Sets both anchors and the pivot to one point (a corner, an edge's middle or the centre).</summary>
    public void SetAnchorsAndPivot(Vector2 point)
    {
        SetAnchors(point);
        Pivot = point;
    }

    /// <summary>Covers the parent's rectangle exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The node's rectangle in its own units, relative to its pivot.</summary>
    public UiRect Rect { get; private set; }

    /// <summary>The node's rectangle on the canvas (canvas units, y up), after every scale above it.</summary>
    public UiRect CanvasRect { get; private set; }

    /// <summary>Canvas position of the pivot.</summary>
    public Vector2 CanvasPivot { get; private set; }

    /// <summary>The product of the local scales from the canvas down to this node.</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>Set by a layout row on its children for one layout pass: position and size in the row's rectangle.</summary>
    internal bool Driven { get; set; }
    internal Vector2 DrivenMin { get; set; }
    internal Vector2 DrivenSize { get; set; }

    /// <summary>The node's rect transform, added when it has none.</summary>
    public static RectTransform Of(Node node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();

    /// <summary>
    /// Computes this node's rectangle inside a parent rectangle (parent units, relative to the parent's
    /// pivot) whose pivot sits at <paramref name="parentOrigin"/> on the canvas with scale <paramref name="parentScale"/>.
    /// </summary>
    internal void Place(Vector2 parentMin, Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale)
    {
        Vector2 size, pivotPos;
        if (Driven)
        {
            size = DrivenSize;
            pivotPos = DrivenMin + size * Pivot;
            Driven = false;
        }
        else
        {
            Vector2 a0 = parentMin + anchorMin * parentSize;
            Vector2 a1 = parentMin + anchorMax * parentSize;
            size = a1 - a0 + SizeDelta;
            pivotPos = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        }
        Vector2 scale = parentScale * Node.LocalScale;
        Vector2 origin = parentOrigin + parentScale * pivotPos;
        var local = new UiRect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        SetComputed(local, origin, scale);
    }

    internal void SetComputed(UiRect local, Vector2 origin, Vector2 scale)
    {
        Rect = local;
        CanvasPivot = origin;
        CanvasScale = scale;
        CanvasRect = UiRect.FromMinMax(origin + scale * local.Min, origin + scale * local.Max);
    }

    /// <summary>Maps a point of the node's own units (relative to its pivot) to the canvas.</summary>
    public Vector2 ToCanvas(Vector2 local) => CanvasPivot + CanvasScale * local;
}
