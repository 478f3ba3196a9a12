using Varomil.Engine;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;

namespace Varomil.Game.Ui;

/// <summary>
/// The screens: the HUD line and hearts, the overlay and its message board and choice buttons, the
/// speech bubble's place, the touch controls, the mode, stage, grade and quiz panels, the focus a pad
/// or the keys move over them, and the fitting of it all to the window. Built once at start-up; what
/// a button does and what the screens show come from the game through <see cref="IScreenHost"/>.
/// </summary>
public sealed partial class Screens
{
    private readonly IScreenHost game;

    /// <param name="game">The game the screens show; null for the building kit alone.</param>
    public Screens(Host host, IScreenHost? game, Art art, TouchInput touch, Controls controls)
    {
        Host = host;
        this.game = game!;
        Art = art;
        Touch = touch;
        Controls = controls;
        Kit = new UiKit(host, art, touch);
    }

    /// <summary>The building kit the screens are made with (its font is the UI's).</summary>
    public UiKit Kit { get; }

    private Host Host { get; }
    private Art Art { get; }
    private TouchInput Touch { get; }
    private Controls Controls { get; }

    /// <summary>Answer button colours, first to third.</summary>
    public static readonly Color[] AnswerColors = [Rgb(47, 128, 237), Rgb(242, 153, 74), Rgb(155, 81, 224)];

    internal static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    internal static void SetShown(Node? node, bool shown)
    {
        if (node != null && node.Exists && node.ActiveSelf != shown) node.SetActive(shown);
    }
}
