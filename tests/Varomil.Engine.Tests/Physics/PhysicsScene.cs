using System.Numerics;
using Varomil.Engine.Physics;
using Varomil.Testing;

namespace Varomil.Engine.Tests.Physics;

/// <summary>A headless host stepped one physics step per frame, with builders for the usual pieces.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsScene() => Test = TestHost.Create();

    public TestHost Test { get; }
    public Host Host => Test.Host;
    public PhysicsWorld World => Host.Physics;

    /// <summary>Runs n frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Test.Frame(Step);
    }

    /// <summary>An invisible static box, like the level's solids.</summary>
    public BoxCollider Solid(Vector2 center, Vector2 size, string name = "Solid", Node? parent = null)
    {
        Node node = Host.CreateNode(name, parent);
        node.Position = center;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Ground whose walkable top is at y = 0.5, from x = −20 to 20.</summary>
    public BoxCollider Ground() => Solid(new Vector2(0f, -2f), new Vector2(40f, 5f), "Ground");

    public BoxCollider Trigger(Vector2 center, Vector2 size, string name = "Trigger")
    {
        BoxCollider box = Solid(center, size, name);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A dynamic body with a box collider, rotation fixed.</summary>
    public BoxCollider Crate(Vector2 position, Vector2 size, string name = "Crate", float gravityScale = 1f, float edgeRadius = 0f)
    {
        Node node = Host.CreateNode(name);
        node.Position = position;
        var body = node.AddComponent<Body>();
        body.GravityScale = gravityScale;
        body.FixedRotation = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.EdgeRadius = edgeRadius;
        return box;
    }

    /// <summary>The hero's body and box: 0.55 × 1.35, edge radius 0.05, gravity scale 4, friction-free.</summary>
    public BoxCollider Hero(Vector2 position)
    {
        BoxCollider box = Crate(position, new Vector2(0.55f, 1.35f), "Player", 4f, 0.05f);
        box.Material = PhysicsMaterial.FrictionFree;
        box.Body!.Interpolate = true;
        box.Body.ContinuousCollision = true;
        return box;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Writes down every contact and trigger its node is told about, with the physics step.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> entries = new();
    public readonly List<Collision> collisions = new();
    public bool nodeFollowedBody = true;

    private void Note(string what, Collider other) => entries.Add($"{Host.Time.FixedStepCount}:{what}:{other.Node.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Check(collision);
        Note("enter", collision.Other);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        Check(collision);
        Note("stay", collision.Other);
    }

    protected override void OnTriggerEnter(Collider other) => Note("trigger", other);

    private void Check(Collision collision)
    {
        collisions.Add(collision);
        Body? body = collision.Collider.Body;
        if (body != null && Vector2.Distance(body.Position, Node.Position) > 1e-5f) nodeFollowedBody = false;
    }

    public int Count(string what) => entries.Count(e => e.Split(':')[1] == what);
}
