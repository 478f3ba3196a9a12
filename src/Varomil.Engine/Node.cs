using System.Numerics;

namespace Varomil.Engine;

/// <summary>
/// A scene node: a name, a place in the tree, a 2D transform (rotation in degrees about the view
/// axis) and an active flag that its children inherit. Components attach to nodes.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private bool activeSelf = true;

    internal Node(Host host, string name, int id)
    {
        Host = host;
        Name = name;
        Id = id;
    }

    public Host Host { get; }
    public string Name { get; set; }

    /// <summary>Creation number; lower numbers were created earlier.</summary>
    public int Id { get; }

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>False once the node has been removed from the scene.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True from the moment `Destroy` was asked for until the node is removed.</summary>
    public bool IsDestroying
    {
        get => isDestroying;
        internal set
        {
            isDestroying = value;
            if (value && StaticCollidersBelow != 0) Host.Physics.NoteMoved(this); // its static colliders leave the world at the next sync
        }
    }

    private bool isDestroying;

    /// <summary>Set while the node waits in the physics world's list of nodes moved since its last sync.</summary>
    internal bool MovedSinceSync { get; set; }

    /// <summary>Static colliders in the world on this node and below it (the physics world looks only where there are some).</summary>
    internal int StaticCollidersBelow { get; private set; }

    /// <summary>Adds to the count of static colliders of this node and every node above it.</summary>
    internal void CountStatics(int change)
    {
        for (Node? n = this; n != null; n = n.Parent) n.StaticCollidersBelow += change;
    }

    /// <summary>Set by <see cref="Host.Park(Node)"/>: at the end of the frame the node is switched off instead of removed.</summary>
    internal bool ParkOnRemoval { get; set; }

    /// <summary>How many times the node was parked; delayed removals asked in an earlier life are void.</summary>
    internal int Life { get; set; }

    /// <summary>
    /// Stamped whenever this node's own transform or its parent changes (not its parents' transforms),
    /// from one counter of the host that only grows: a node and its parents have not moved since a
    /// moment when none of their stamps is above the largest seen then.
    /// </summary>
    public long TransformVersion { get; private set; }

    private void Touch()
    {
        TransformVersion = ++Host.transformStamp;
        // Only static colliders on or below a node need the physics world's attention when it moves (a
        // body follows its node at every sync anyway); one attached later takes the pose it finds then.
        if (!MovedSinceSync && StaticCollidersBelow != 0) Host.Physics.NoteMoved(this);
    }

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (the product of the scales up the tree).</summary>
    public Vector2 WorldScale => Parent == null ? localScale : Parent.WorldScale * localScale;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Maps a point from this node's space to world space.</summary>
    public Vector2 TransformPoint(Vector2 p)
    {
        Vector2 q = Rotate(p * localScale, localRotation) + localPosition;
        return Parent == null ? q : Parent.TransformPoint(q);
    }

    /// <summary>Maps a world point into this node's space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Vector2 p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Rotate(p - localPosition, -localRotation);
        return new Vector2(localScale.X == 0 ? 0 : p.X / localScale.X, localScale.Y == 0 ? 0 : p.Y / localScale.Y);
    }

    /// <summary>Maps a direction (no translation, no scale) from this node's space to world space.</summary>
    public Vector2 TransformDirection(Vector2 d) => Rotate(d, Rotation);

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Creates a child node.</summary>
    public Node CreateChild(string name) => Host.CreateNode(name, this);

    /// <summary>Moves this node under another parent (or to the root), keeping its world place if asked.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (Node? p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        Vector2 pos = Position;
        float rot = Rotation;
        Vector2 scale = WorldScale;
        int statics = StaticCollidersBelow;
        Parent?.CountStatics(-statics);
        Detach();
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else Host.AddRoot(this);
        parent?.CountStatics(statics);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            Vector2 ps = parent?.WorldScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? scale.X : scale.X / ps.X, ps.Y == 0 ? scale.Y : scale.Y / ps.Y);
        }
        Touch();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>Moves this node to the end of its parent's children (UI nodes: drawn above its siblings).</summary>
    public void SetAsLastSibling()
    {
        List<Node>? list = Parent?.children;
        if (list == null || list.Count == 0 || list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    private void Detach()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Host.RemoveRoot(this);
    }

    /// <summary>Sets the node's own active flag; components below hear OnEnable / OnDisable.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (!Exists) return;
        // Components of this node first, then the children that follow this node's state.
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Exists) continue;
            if (active) Host.ActivateComponent(c);
            else Host.DeactivateComponent(c);
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) children[i].PropagateActive(active);
    }

    /// <summary>Attaches a new component. Awake and OnEnable run at once when the node is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Host.AttachComponent(this, c);
        return c;
    }

    internal void AddComponentToList(Component c) => components.Add(c);

    internal void RemoveComponentFromList(Component c) => components.Remove(c);

    /// <summary>The first live component of type T on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].Exists) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of type T on this node or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n.Parent)
        {
            T? t = n.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        T? t = GetComponent<T>();
        if (t != null) return t;
        for (int i = 0; i < children.Count; i++)
        {
            t = children[i].GetComponentInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this node and below it to the list, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].Exists) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into);
    }

    /// <summary>The first direct child with the given name, or null.</summary>
    public Node? Find(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name && children[i].Exists) return children[i];
        return null;
    }

    internal void MarkRemoved()
    {
        Exists = false;
        Detach();
        Parent = null;
    }

    public override string ToString() => Name;
}
