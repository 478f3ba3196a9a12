using Varomil.Engine;
using Varomil.Engine.Resources;
using Varomil.Game;
using Varomil.Game.Stages;

namespace Varomil.Testing;

/// <summary>
/// The real game booted on a headless test host. A behaviour exception fails the test at the end of
/// the frame in which it was thrown.
/// </summary>
public sealed class GameTestHost : TestHost
{
    private GameTestHost(HostOptions options) : base(options)
    {
    }

    /// <summary>Boots the game, with the shipped stages or others; resources null means none (only generated art and sound).</summary>
    public static GameTestHost Boot(string? resources = null, bool touch = false, int seed = 1, string? dataDir = null, StageList? stages = null)
    {
        var t = new GameTestHost(new HostOptions { ResourceRoot = resources, Touch = touch, Seed = seed, DataDir = dataDir });
        t.Game = PlatformerGame.Boot(t.Host, stages, SharedAssets(resources, touch));
        t.ThrowOnError();
        return t;
    }

    /// <summary>
    /// The sprite catalogue, sound bank and UI font every game on the shipped resources, or on none, is
    /// booted with: made once for the whole run for each kind of device (they never change once made,
    /// and making them is most of a boot); null for other resources, which each game loads for itself.
    /// </summary>
    public static GameAssets? SharedAssets(string? resources, bool touch = false)
    {
        if (resources != null && resources != ShippedResources) return null;
        return Shared[(resources == null ? 0 : 2) + (touch ? 1 : 0)].Value;
    }

    private static readonly Lazy<GameAssets> Generated = new(() => GameAssets.Load(null));
    private static readonly Lazy<GameAssets> Shipped = new(() => GameAssets.Load(new ResourceLoader(ShippedResources)));

    /// <summary>No resources, by mouse and by touch; the shipped ones, by mouse and by touch.</summary>
    private static readonly Lazy<GameAssets>[] Shared =
    [
        new(() => WithFont(Generated.Value, null, false)),
        new(() => WithFont(Generated.Value, null, true)),
        new(() => WithFont(Shipped.Value, ShippedResources, false)),
        new(() => WithFont(Shipped.Value, ShippedResources, true)),
    ];

    /// <summary>The assets with the font a kit chooses on a host of those resources and that kind of device.</summary>
    private static GameAssets WithFont(GameAssets assets, string? resources, bool touch)
    {
        using TestHost host = TestHost.Create(resources, touch: touch);
        return assets with { Font = PlatformerGame.Kit(host.Host, assets).FontInUse };
    }

    /// <summary>The game controller.</summary>
    public PlatformerGame Game { get; private set; } = null!;

    /// <summary>
    /// The shipped resource folder (the desktop's Resources/ with the engine's font in Fonts/), copied
    /// next to the test binaries by the same build rule that lays it out beside the executable.
    /// </summary>
    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public override void Frame(float dt = Dt)
    {
        base.Frame(dt);
        ThrowOnError();
    }

    /// <summary>Waits for the game's results to be written before its data folder goes.</summary>
    public override void Dispose()
    {
        Game?.Progress?.Flush();
        base.Dispose();
    }

    private void ThrowOnError()
    {
        if (Host.ErrorCount > 0) throw new InvalidOperationException("Behaviour exception: " + Host.Errors[0] + "\n" + Host.Errors[0].Exception);
    }
}
