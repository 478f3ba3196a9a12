namespace Varomil.Engine;

/// <summary>
/// Something attached to a node: a behaviour, a renderer, a collider, a sound source, a UI element.
/// The host calls Awake once (when the node is first active), OnEnable and OnDisable as the
/// component's effective state changes, and OnDestroy when it is removed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public Node Node { get; internal set; } = null!;
    public Host Host => Node.Host;

    /// <summary>False once the component (or its node) has been removed.</summary>
    public bool Exists { get; internal set; } = true;

    internal bool Awoken { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsEnabledInScene { get; internal set; }

    /// <summary>Creation number across all components of the host.</summary>
    public int Id { get; internal set; }

    /// <summary>The component's own switch; it only takes part while its node is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Exists || Node == null) return;
            if (value) Host.ActivateComponent(this);
            else Host.DeactivateComponent(this, stopSequences: false);
        }
    }

    /// <summary>Live, enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => Exists && IsEnabledInScene;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
