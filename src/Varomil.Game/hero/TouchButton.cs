using Varomil.Engine;
using Varomil.Engine.Ui;

namespace Varomil.Game.Hero;

/// <summary>One on-screen control ("left", "right", "jump", "water" or "pause") reporting to <see cref="TouchInput"/>.</summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float HeldAlpha = 0.75f;
    private const float IdleAlpha = 0.4f;

    /// <summary>Which button this is.</summary>
    public string id = "";

    /// <summary>The game's on-screen button state this button reports to.</summary>
    public TouchInput? touch;

    /// <summary>The button's own image, tinted while held; may be absent.</summary>
    public Image? img;

    protected override void Awake() => img = Node.GetComponent<Image>();

    public void Press(bool down)
    {
        touch?.Set(id, down);
        if (img != null) img.Color = new Color(1f, 1f, 1f, down ? HeldAlpha : IdleAlpha);
    }

    public void OnPointerDown(PointerEventArgs e) => Press(true);

    public void OnPointerUp(PointerEventArgs e) => Press(false);

    public void OnPointerExit(PointerEventArgs e)
    {
        // Another finger sliding across the jump button must not release it.
        if (id != "jump" || e.PressTarget == Node) Press(false);
    }
}
