namespace Varomil.Engine.Physics;

/// <summary>Two colliders as an unordered pair, the one created first in <see cref="A"/>.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public Collider A { get; }
    public Collider B { get; }

    private ColliderPair(Collider a, Collider b)
    {
        A = a;
        B = b;
    }

    public static ColliderPair Of(Collider x, Collider y) => x.Id <= y.Id ? new(x, y) : new(y, x);

    public bool Contains(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    public override int GetHashCode() => unchecked(A.Id * 486187739 + B.Id);

    /// <summary>Creation order of the first collider, then of the second.</summary>
    public int CompareTo(in ColliderPair other)
    {
        int c = A.Id.CompareTo(other.A.Id);
        return c != 0 ? c : B.Id.CompareTo(other.B.Id);
    }
}
