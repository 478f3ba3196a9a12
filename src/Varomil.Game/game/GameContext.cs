using Varomil.Engine;
using Varomil.Engine.Resources;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;
using Varomil.Game.Ui;

namespace Varomil.Game;

/// <summary>
/// What one running game shares with everything it spawns: the sprite catalogue, the sound bank, the
/// input facade and the on-screen buttons' state, the device kind, whether play is live, and the
/// stage's counters of live projectiles and trees. The root makes one at creation and hands it on;
/// two games (two hosts) never share one, so games can run side by side. Only the catalogue, the bank
/// and the UI font, which never change once made, may be shared (see <see cref="GameAssets"/>).
/// </summary>
public sealed class GameContext
{
    /// <summary>A context with the catalogue and bank given, or made from the host's resources when null.</summary>
    public GameContext(Host host, GameAssets? assets = null)
    {
        Random = host.Random;
        // 1-2. Sprite catalogue and sound bank.
        assets ??= GameAssets.Load(host.Resources);
        Art = assets.Art;
        Sfx = assets.Sfx;
        // 3. Device kind and input.
        IsTouch = host.App.IsTouchDevice;
        Touch = new TouchInput();
        Controls = new Controls(host.Input, host.Time, Touch);
    }

    /// <summary>The sprite catalogue.</summary>
    public Art Art { get; }

    /// <summary>The sound bank.</summary>
    public Sfx Sfx { get; }

    /// <summary>The input facade every part asks.</summary>
    public Controls Controls { get; }

    /// <summary>State of the on-screen buttons.</summary>
    public TouchInput Touch { get; }

    /// <summary>The host's shared random source (looks, timing variety, questions).</summary>
    public GameRandom Random { get; }

    /// <summary>True on phones and tablets (or with --touch).</summary>
    public bool IsTouch { get; set; }

    /// <summary>True while a stage is live and no question is on screen.</summary>
    public bool Running { get; set; }

    /// <summary>The grown-ups' volume of effects and voice, 0 to 1, for sources an actor plays on its own.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Multiplier of tree burn and spread times.</summary>
    public float BurnScale { get; set; } = 1f;

    /// <summary>Water drops in flight.</summary>
    public int WaterDrops { get; set; }

    /// <summary>Blaster bolts in flight.</summary>
    public int BlasterBolts { get; set; }

    /// <summary>The stage's trees.</summary>
    public ForestTrees Trees { get; } = new();
}

/// <summary>
/// The sprite catalogue and the sound bank made from one resource folder, and the UI font when it is
/// already chosen. None of them changes once made, so games on hosts with the same resources (and, for
/// the font, the same kind of device) may share them: the test host does, since making them is most of
/// a boot.
/// </summary>
public sealed record GameAssets(Art Art, Sfx Sfx)
{
    /// <summary>The UI font chosen for these resources and kind of device; null: each game chooses its own.</summary>
    public FontChoice? Font { get; init; }

    /// <summary>Makes the catalogue and the bank from the given resources (null: generated only).</summary>
    public static GameAssets Load(ResourceLoader? resources) => new(new Art(resources), new Sfx(resources));
}
