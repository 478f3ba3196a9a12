namespace Varomil.Engine.Ui;

/// <summary>
/// A clickable control. Its state (normal, highlighted while a pointer is over it, pressed while a
/// pointer that went down on it is over it, disabled when not interactable) picks a tint that is
/// multiplied, times <see cref="ColorMultiplier"/>, into the target graphic's colour. A click (down
/// and up on the button) runs the click handlers in the order they were added, if interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private readonly List<Action> handlers = new();
    private Graphic? target;
    private bool interactable = true;
    private int hovering, pressing;
    private Color normal = Color.White;
    private Color highlighted = new(0.96f, 0.96f, 0.96f, 1f);
    private Color pressed = new(0.78f, 0.78f, 0.78f, 1f);
    private Color disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
    private float multiplier = 1f;

    /// <summary>What the button looks like.</summary>
    public enum State { Normal, Highlighted, Pressed, Disabled }

    /// <summary>The graphic the state tints go to.</summary>
    public Graphic? TargetGraphic
    {
        get => target;
        set
        {
            if (target != null && target != value) target.Tint = Color.White;
            target = value;
            ApplyTint();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public Color NormalColor { get => normal; set { normal = value; ApplyTint(); } }
    public Color HighlightedColor { get => highlighted; set { highlighted = value; ApplyTint(); } }
    public Color PressedColor { get => pressed; set { pressed = value; ApplyTint(); } }
    public Color DisabledColor { get => disabled; set { disabled = value; ApplyTint(); } }
    public float ColorMultiplier { get => multiplier; set { multiplier = value; ApplyTint(); } }

    public State CurrentState =>
        !interactable ? State.Disabled : pressing > 0 && hovering > 0 ? State.Pressed : hovering > 0 ? State.Highlighted : State.Normal;

    public void AddClickHandler(Action handler) => handlers.Add(handler);

    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    public void ClearClickHandlers() => handlers.Clear();

    /// <summary>Runs the click handlers now, as a click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Host.Report("Click", ToString(), e); }
        }
    }

    protected override void Awake()
    {
        target ??= Node.GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        hovering = 0;
        pressing = 0;
        ApplyTint();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventArgs e) { hovering++; ApplyTint(); }

    void IPointerExitHandler.OnPointerExit(PointerEventArgs e) { hovering = Math.Max(0, hovering - 1); ApplyTint(); }

    void IPointerDownHandler.OnPointerDown(PointerEventArgs e) { pressing++; ApplyTint(); }

    void IPointerUpHandler.OnPointerUp(PointerEventArgs e) { pressing = Math.Max(0, pressing - 1); ApplyTint(); }

    void IPointerClickHandler.OnPointerClick(PointerEventArgs e) => Click();

    private void ApplyTint()
    {
        if (target == null) return;
        Color c = CurrentState switch
        {
            State.Disabled => disabled,
            State.Pressed => pressed,
            State.Highlighted => highlighted,
            _ => normal,
        };
        target.Tint = new Color(c.R * multiplier, c.G * multiplier, c.B * multiplier, c.A * multiplier);
    }
}
