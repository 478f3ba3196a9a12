using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>Node transforms as matrices (row vectors: a point p maps to p × M).</summary>
public static class NodeMatrix
{
    /// <summary>Scale, then rotation (degrees, counter-clockwise), then translation.</summary>
    public static Matrix3x2 Local(Node node) => Compose(node.LocalPosition, node.LocalRotation, node.LocalScale);

    /// <summary>Maps points from the node's space to world space, like <see cref="Node.TransformPoint"/>.</summary>
    public static Matrix3x2 LocalToWorld(Node node)
    {
        Matrix3x2 m = Local(node);
        for (Node? p = node.Parent; p != null; p = p.Parent) m *= Local(p);
        return m;
    }

    public static Matrix3x2 Compose(Vector2 position, float rotationDegrees, Vector2 scale)
    {
        if (rotationDegrees == 0f) return new Matrix3x2(scale.X, 0f, 0f, scale.Y, position.X, position.Y);
        // CreateRotation snaps multiples of 90 degrees to exact values, which keeps pixel edges exact.
        Matrix3x2 r = Matrix3x2.CreateRotation(rotationDegrees * (MathF.PI / 180f));
        return new Matrix3x2(scale.X * r.M11, scale.X * r.M12, scale.Y * r.M21, scale.Y * r.M22, position.X, position.Y);
    }
}
