using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;

namespace Varomil.Game;

/// <summary>
/// What one running game shares with everything it spawns: the sprite catalogue, the sound bank, the
/// input facade and the on-screen buttons' state, the device kind, whether play is live, and the
/// stage's counters of live projectiles and trees. The root makes one at creation and hands it on;
/// two games (two hosts) never share one, so games can run side by side.
/// </summary>
public sealed class GameContext
{
    public GameContext(Host host)
    {
        Random = host.Random;
        // 1-2. Sprite catalogue and sound bank.
        Art = new Art(host.Resources);
        Sfx = new Sfx(host.Resources);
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

    /// <summary>Multiplier of tree burn and spread times.</summary>
    public float BurnScale { get; set; } = 1f;

    /// <summary>Water drops in flight.</summary>
    public int WaterDrops { get; set; }

    /// <summary>Blaster bolts in flight.</summary>
    public int BlasterBolts { get; set; }

    /// <summary>The stage's trees.</summary>
    public ForestTrees Trees { get; } = new();
}
