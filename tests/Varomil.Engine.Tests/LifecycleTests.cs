using Varomil.Engine;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public static List<string> Log = new();
        public string tag = "";
        protected override void Awake() => Log.Add(tag + ":Awake");
        protected override void OnEnable() => Log.Add(tag + ":OnEnable");
        protected override void Start() => Log.Add(tag + ":Start");
        protected override void FixedUpdate() => Log.Add(tag + ":FixedUpdate");
        protected override void Update() => Log.Add(tag + ":Update");
        protected override void LateUpdate() => Log.Add(tag + ":LateUpdate");
        protected override void OnDisable() => Log.Add(tag + ":OnDisable");
        protected override void OnDestroy() => Log.Add(tag + ":OnDestroy");
    }

    [Fact]
    public void FirstFrameRunsStartBeforeFixedUpdate()
    {
        using var t = TestHost.Create();
        Probe.Log = new();
        var p = t.Host.CreateNode("a").AddComponent<Probe>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Log);
        Probe.Log.Clear();
        t.Frame(0.02f);
        Assert.Equal(new[] { ":Start", ":FixedUpdate", ":Update", ":LateUpdate" }, Probe.Log);
        Assert.True(p.Exists);
    }
}
