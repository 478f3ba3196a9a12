using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Varomil.Engine.Physics;

namespace Varomil.Engine;

/// <summary>
/// Game logic attached to a node. Call order: attach → Awake → OnEnable → Start → FixedUpdate × n →
/// Update → sequences → LateUpdate, every frame while enabled on an active node; removal at the end
/// of the frame → OnDisable → OnDestroy (children first).
/// A behaviour added during a frame gets Start before the next fixed step or update phase that runs
/// after it was added, so one added in Update starts in the next frame. Behaviours run in creation
/// order. Deactivating or destroying the node stops the behaviour's timed sequences; switching
/// <see cref="Component.Enabled"/> off does not.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }

    // Places in the host's FixedUpdate, Update and LateUpdate passes (-1: not in that pass).
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1;

    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }

    /// <summary>A solid contact with another collider began (after the physics step).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A solid contact lasts; told once per physics step.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>Another collider started to overlap a trigger (told to both sides).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>The host's clocks.</summary>
    protected Time Time => Host.Time;

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first yield at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Host.StartSequence(this, routine);

    /// <summary>Stops every sequence this behaviour owns.</summary>
    public void StopAllSequences() => Host.StopSequences(this);

    /// <summary>Stops one sequence.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Removes a node at the end of this frame.</summary>
    public void Destroy(Node node) => Host.Destroy(node);

    /// <summary>Removes a node after that much game time.</summary>
    public void Destroy(Node node, float seconds) => Host.Destroy(node, seconds);
}
