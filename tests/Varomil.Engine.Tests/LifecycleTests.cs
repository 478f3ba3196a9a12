/*
 * Checks the order in which a Host calls the callbacks of its behaviours, and when creating,
 * switching off, parking and destroying take effect. Probe behaviours append tag:callback to one
 * list per test, so the list shows the order across several behaviours. Add builds a probe, the
 * test then runs frames of 0.02 s and compares the whole list, which is why it is cleared between
 * phases. Delayed destruction and parent transforms are checked on plain nodes, without probes.
 */
using Varomil.Engine;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has no value until Add sets it, so a callback that ran earlier would fail on the null
        /// list.
        /// </summary>
        public List<string> log = null!;
        public string tag = "";
        /// <summary>
        /// Lets a test act in the middle of the Update phase. It runs after the Update entry is
        /// logged, so what it causes appears behind that entry.
        /// </summary>
        public Action<Probe>? onUpdate;
        protected override void Awake() => log.Add(tag + ":Awake");
        protected override void OnEnable() => log.Add(tag + ":OnEnable");
        protected override void Start() => log.Add(tag + ":Start");
        protected override void FixedUpdate() => log.Add(tag + ":FixedUpdate");
        protected override void Update()
        {
            log.Add(tag + ":Update");
            onUpdate?.Invoke(this);
        }
        protected override void LateUpdate() => log.Add(tag + ":LateUpdate");
        protected override void OnDisable() => log.Add(tag + ":OnDisable");
        protected override void OnDestroy() => log.Add(tag + ":OnDestroy");
    }

    /// <summary>
    /// Returns a probe that has already logged Awake and OnEnable if its node is active. Without a
    /// node it makes one named after the tag.
    /// </summary>
    private static Probe Add(Host host, List<string> log, string tag, Node? node = null)
    {
        node ??= host.CreateNode(tag);
        // Awake runs inside AddComponent, so the log must be set before; use an inactive node.
        bool wasActive = node.ActiveSelf;
        node.SetActive(false);
        var p = node.AddComponent<Probe>();
        p.log = log;
        p.tag = tag;
        // Switching the node back on is what runs Awake and OnEnable, by now with log and tag set.
        // A node that was passed in inactive stays inactive.
        node.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void FrameOrderForABehaviourFromTheStart()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        Add(t.Host, log, "a");
        Assert.Equal(["a:Awake", "a:OnEnable"], log);
        log.Clear();
        // A frame of 0.02 s holds exactly one fixed step, hence the single FixedUpdate expected
        // below.
        t.Frame(0.02f);
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], log);
    }

    [Fact]
    public void BehaviourCreatedInUpdateStartsNextFrame()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        var a = Add(t.Host, log, "a");
        log.Clear();
        a.onUpdate = p =>
        {
            // Clears itself first, or the Update of the next frame would add another probe.
            p.onUpdate = null;
            Add(t.Host, log, "b");
        };
        t.Frame(0.02f);
        // The new probe wakes inside the Update of a, but gets no Start, Update or LateUpdate in
        // this frame.
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate"], log);
        log.Clear();
        t.Frame(0.02f);
        // The waiting Start runs ahead of the fixed step, so b:Start comes even before
        // a:FixedUpdate.
        Assert.Equal(["b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], log);
    }

    [Fact]
    public void BehaviourDestroyedInUpdateFinishesTheFrameThenIsRemoved()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        var a = Add(t.Host, log, "a");
        var b = Add(t.Host, log, "b");
        // The child hangs under the node of b, so destroying that node has to take c along.
        Node child = t.Host.CreateNode("child", b.Node);
        var c = Add(t.Host, log, "c", child);
        t.Frame(0.02f);
        log.Clear();
        // Destroy only marks the node here: b and c still get their Update and LateUpdate, and are
        // removed at the end of the frame, the child before its parent.
        a.onUpdate = p => { p.onUpdate = null; t.Host.Destroy(b.Node); };
        t.Frame(0.02f);
        Assert.Equal(["a:FixedUpdate", "b:FixedUpdate", "c:FixedUpdate", "a:Update", "b:Update", "c:Update",
            "a:LateUpdate", "b:LateUpdate", "c:LateUpdate", "c:OnDisable", "c:OnDestroy", "b:OnDisable", "b:OnDestroy"], log);
        Assert.False(b.Exists);
        Assert.False(b.Node.Exists);
        Assert.False(c.Exists);
        Assert.False(child.Exists);
        Assert.True(a.Exists);
        log.Clear();
        t.Frame(0.02f);
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate"], log);
    }

    [Fact]
    public void DeactivationIsInheritedAndStopsUpdates()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        Node root = t.Host.CreateNode("root");
        var c = Add(t.Host, log, "c", t.Host.CreateNode("child", root));
        t.Frame(0.02f);
        log.Clear();
        // Only the root is switched off. The child keeps ActiveSelf and is inactive through its
        // parent.
        root.SetActive(false);
        Assert.False(c.Node.ActiveInHierarchy);
        Assert.True(c.Node.ActiveSelf);
        t.Frame(0.02f);
        Assert.Equal(["c:OnDisable"], log);
        log.Clear();
        root.SetActive(true);
        t.Frame(0.02f);
        // OnEnable is repeated, but Awake and Start are not, as both had run before the node was
        // switched off.
        Assert.Equal(["c:OnEnable", "c:FixedUpdate", "c:Update", "c:LateUpdate"], log);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        using var t = TestHost.Create();
        Node n = t.Host.CreateNode("n");
        t.Host.Destroy(n, 0.5f);
        t.Seconds(0.45f);
        Assert.True(n.Exists);
        t.Host.Time.TimeScale = 0f;
        t.Seconds(2f);
        Assert.True(n.Exists);
        t.Host.Time.TimeScale = 1f;
        // Game time stands at 0.45 s, since the 2 s at scale 0 added nothing. Another 0.1 s makes
        // 0.55 and passes the delay of 0.5.
        t.Seconds(0.1f);
        Assert.False(n.Exists);
    }

    [Fact]
    public void AParkedNodeGoesAsIfDestroyedAndComesBackNew()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        var a = Add(t.Host, log, "a");
        t.Frame(0.02f);
        // Parked later in its first life: void once the node was parked and came back.
        t.Host.Park(a.Node, 0.1f);
        // The body makes parking visible in the physics world too: BodyCount is 0 while the node
        // is parked and 1 once it is back.
        a.Node.AddComponent<Varomil.Engine.Physics.Body>();
        t.Host.Park(a.Node);
        Assert.True(a.Node.IsDestroying);
        log.Clear();
        t.Frame(0.02f);
        // Switched off where it would have been removed; it still exists, and is not started again yet.
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable"], log);
        Assert.True(a.Exists);
        Assert.False(a.Node.ActiveSelf);
        Assert.False(a.Node.IsDestroying);
        Assert.Equal(0, t.Host.Physics.BodyCount);
        log.Clear();
        a.Node.SetActive(true);
        // Longer than the 0.1 s of the first Park call, so a node still active afterwards shows
        // that the old request no longer counts.
        t.Seconds(0.3f);
        // Start runs a second time, unlike after a plain SetActive, while Awake does not come
        // before it.
        Assert.Equal(["a:OnEnable", "a:Start"], log.Take(2));
        Assert.True(a.Node.ActiveSelf);
        Assert.Equal(1, t.Host.Physics.BodyCount);
        // Destroying a node that is being parked removes it.
        t.Host.Park(a.Node);
        t.Host.Destroy(a.Node);
        t.Frame(0.02f);
        Assert.False(a.Exists);
    }

    [Fact]
    public void ExceptionsAreRecordedAndTheFrameGoesOn()
    {
        var err = new StringWriter();
        var host = new Host(new HostOptions { Seed = 1, DataDir = Path.GetTempPath(), ErrorOutput = err });
        var log = new List<string>();
        var bad = host.CreateNode("bad").AddComponent<Thrower>();
        // Created after the thrower, so its Update comes later in the same phase and shows that
        // the throw did not cut the phase short.
        var after = Add(host, log, "after");
        host.Frame(0.02f);
        host.Frame(0.02f);
        Assert.Equal(2, host.ErrorCount);
        Assert.Contains("Update", host.Errors[0].Phase);
        Assert.Equal(2, log.Count(l => l == "after:Update"));
        // Both throws are counted above, yet the output holds only one line with the message: the
        // repeat is not written again.
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("boom"));
        _ = bad;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FindAllListsLiveEnabledInCreationOrder()
    {
        using var t = TestHost.Create();
        var log = new List<string>();
        var a = Add(t.Host, log, "a");
        var b = Add(t.Host, log, "b");
        var c = Add(t.Host, log, "c");
        b.Node.SetActive(false);
        // The comparison includes the order, and b is left out although it still exists, because
        // its node is off.
        Assert.Equal([a, c], t.Host.FindAll<Probe>());
        t.Host.Destroy(a.Node);
        t.Frame();
        Assert.Equal([c], t.Host.FindAll<Probe>());
    }

    [Fact]
    public void WorldTransformsFollowParents()
    {
        using var t = TestHost.Create();
        Node p = t.Host.CreateNode("p");
        p.LocalPosition = new(10, 0);
        p.LocalRotation = 90;
        p.LocalScale = new(2, 2);
        Node c = p.CreateChild("c");
        c.LocalPosition = new(1, 0);
        // The offset (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and added to the
        // parent at (10, 0), which gives (10, 2).
        Assert.Equal(10f, c.Position.X, 4);
        Assert.Equal(2f, c.Position.Y, 4);
        // Setting the world position goes the other way: (10, 4) less (10, 0) is (0, 4), turned
        // back it is (4, 0), and halved (2, 0).
        c.Position = new(10, 4);
        Assert.Equal(2f, c.LocalPosition.X, 4);
        Assert.Equal(0f, c.LocalPosition.Y, 4);
        // Called without keepWorld, SetParent leaves the world position as it was.
        c.SetParent(null);
        Assert.Equal(10f, c.Position.X, 4);
        Assert.Equal(4f, c.Position.Y, 4);
    }
}
