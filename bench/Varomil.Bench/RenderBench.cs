using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Bench;

/// <summary>
/// The CPU side of drawing 2,000 sprites each frame: collecting them in draw order, and placing each
/// on the screen (what the window hands to its sprite batch).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private const int Count = 2000;
    private readonly DrawList list = new();
    private Host host = null!;

    /// <summary>Sorting orders as a stage has them (many sprites per order, mixed), or all equal.</summary>
    [Params(true, false)]
    public bool MixedOrders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HostOptions { Seed = 1, DataDir = Path.Combine(Path.GetTempPath(), "varomil-bench") });
        host.Camera.SetViewport(1280, 720);
        var sprites = new Sprite[8];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = Sprite.Create(new Texture(16, 16), new Vector2(0.5f), 16f);
        Node root = host.CreateNode("Sprites");
        for (int i = 0; i < Count; i++)
        {
            SpriteRenderer r = root.CreateChild("S").AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = MixedOrders ? i % 11 - 5 : 0;
            r.FlipX = (i & 1) == 0;
            r.Node.LocalPosition = new Vector2((i * 0.618034f % 1f - 0.5f) * 26f, (i * 0.754878f % 1f - 0.5f) * 15f);
            if (i % 5 == 0) r.Node.LocalRotation = i;
        }
    }

    [Benchmark]
    public int Collect()
    {
        list.Collect(host);
        return list.Count;
    }

    [Benchmark]
    public float CollectAndPlace()
    {
        list.Collect(host);
        float sum = 0f;
        Camera camera = host.Camera;
        for (int i = 0; i < list.Count; i++)
        {
            SpriteRenderer r = list[i];
            if (ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite!, camera, 1280, 720, out ScreenPlacement p)) sum += p.Position.X;
        }
        return sum;
    }
}
