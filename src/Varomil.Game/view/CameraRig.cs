using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.View;

/// <summary>The background layers a stage may make; each scrolls at its own share of the camera's x.</summary>
public enum BackgroundLayer { Sun, Far, Near, Sky }

/// <summary>
/// The camera and the background layers: follows the hero inside the stage's limits with real-time
/// smoothing, shakes on a hit, and scrolls the layers late in every frame.
/// </summary>
public sealed class CameraRig
{
    public const float HalfHeight = 7.5f;     // units shown above and below the centre
    private const float GroundTop = 0.5f;     // units: the top of the stages' ground
    private const float LowestLook = 5.5f;    // units: the lowest the camera looks on a keyboard device
    private const float ControlsClearance = 40f;  // canvas units between the walk buttons and the hero's feet

    private readonly Host host;
    private readonly bool touch;
    private readonly float walkButtonsTop;

    /// <param name="touch">True on touch devices, where the on-screen walk buttons must stay below the hero's feet.</param>
    /// <param name="walkButtonsTop">Canvas units above the window's bottom edge that the walk buttons reach.</param>
    public CameraRig(Host host, Color sky, bool touch, float walkButtonsTop)
    {
        this.host = host;
        this.touch = touch;
        this.walkButtonsTop = walkButtonsTop;
        Camera = host.Camera;
        Camera.HalfHeight = HalfHeight;
        Camera.ClearColor = sky;
    }

    public Camera Camera { get; }

    /// <summary>The x of the right end of the stage, the camera's right limit.</summary>
    public float StageEnd { get; set; }

    /// <summary>Real seconds of shake left.</summary>
    public float Shake { get; set; }

    public Node? SunLayer { get; private set; }
    public Node? FarLayer { get; private set; }
    public Node? NearLayer { get; private set; }
    public Node? SkyLayer { get; private set; }

    /// <summary>Makes one of the background layers, a root node of its own.</summary>
    public Node MakeLayer(BackgroundLayer which, string name)
    {
        Node node = host.CreateNode(name);
        switch (which)
        {
            case BackgroundLayer.Sun: SunLayer = node; break;
            case BackgroundLayer.Far: FarLayer = node; break;
            case BackgroundLayer.Near: NearLayer = node; break;
            default: SkyLayer = node; break;
        }
        return node;
    }

    public Node? Layer(BackgroundLayer which) => which switch
    {
        BackgroundLayer.Sun => SunLayer,
        BackgroundLayer.Far => FarLayer,
        BackgroundLayer.Near => NearLayer,
        _ => SkyLayer,
    };

    /// <summary>Removes the layers of the stage that ends.</summary>
    public void DestroyLayers()
    {
        host.Destroy(FarLayer);
        host.Destroy(NearLayer);
        host.Destroy(SunLayer);
        host.Destroy(SkyLayer);
        FarLayer = NearLayer = SunLayer = SkyLayer = null;
    }

    /// <summary>The camera at the start of a stage.</summary>
    public void AtStart()
    {
        Camera.Position = new Vector2(0f, Floor());
        Camera.Z = -10f;
    }

    /// <summary>Late in the frame: follows the hero, shakes, scrolls the layers.</summary>
    public void Follow(Vector2 hero)
    {
        float dt = host.Time.RealDeltaTime;

        // 1-3. Target inside the stage's limits. On a view wider than the stage the two limits cross;
        // the left one wins wherever the hero is, so the camera never jumps as the hero walks on.
        float w = Camera.HalfHeight * Camera.Aspect;
        float tx = MathF.Min(hero.X, StageEnd + 0.5f - w);
        if (tx < w - 0.5f) tx = w - 0.5f;
        float ty = MathF.Max(hero.Y - 2f, Floor());

        // 4. Exponential smoothing in real time.
        float kx = Math.Clamp(1f - MathF.Exp(-12f * dt), 0f, 1f);
        float ky = Math.Clamp(1f - MathF.Exp(-5f * dt), 0f, 1f);
        Vector2 c = Camera.Position;
        float nx = c.X + (tx - c.X) * kx;
        float ny = c.Y + (ty - c.Y) * ky;
        Camera.Position = new Vector2(nx, ny);
        Camera.Z = -10f;

        // 5. Shake.
        if (Shake > 0f)
        {
            Shake -= dt;
            Camera.Position = new Vector2(nx, ny) + InsideUnitCircle(host.Random) * (MathF.Min(Shake, 0.5f) * 0.6f);
        }

        // 6. Parallax layers from the unshaken position.
        if (FarLayer != null && FarLayer.Exists) FarLayer.Position = new Vector2(nx * 0.8f, 0f);
        if (NearLayer != null && NearLayer.Exists) NearLayer.Position = new Vector2(nx * 0.5f, 0f);
        if (SunLayer != null && SunLayer.Exists) SunLayer.Position = new Vector2(nx - 9f, ny - 5.5f);
        if (SkyLayer != null && SkyLayer.Exists) SkyLayer.Position = new Vector2(nx * 0.92f, 0f);
    }

    /// <summary>True when a world x is inside the view.</summary>
    public bool Sees(float x) => MathF.Abs(x - Camera.Position.X) <= Camera.HalfWidth;

    /// <summary>
    /// The lowest the camera looks: 5.5 units, or lower on touch screens, so that a hero standing on
    /// the ground stands above the on-screen walk buttons at any window size.
    /// </summary>
    private float Floor()
    {
        if (!touch) return LowestLook;
        float canvasHeight = host.Ui.CanvasSize.Y;
        if (canvasHeight <= 0f) return LowestLook;
        float above = (walkButtonsTop + ControlsClearance) * 2f * Camera.HalfHeight / canvasHeight;
        return MathF.Min(LowestLook, GroundTop + Camera.HalfHeight - above);
    }

    /// <summary>A random point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle(GameRandom random)
    {
        while (true)
        {
            var p = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
