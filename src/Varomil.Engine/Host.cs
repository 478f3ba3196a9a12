using System.Collections;
using Varomil.Engine.Audio;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Varomil.Engine.Storage;
using Varomil.Engine.Ui;

namespace Varomil.Engine;

/// <summary>How a host is set up.</summary>
public sealed record HostOptions
{
    /// <summary>Resource folder; null means none (only generated art and sound).</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Folder of the stored settings; null means the per-user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the shared random source; null means unseeded.</summary>
    public int? Seed { get; init; }

    /// <summary>Touch-device mode.</summary>
    public bool Touch { get; init; }

    /// <summary>Where host errors are written (stderr by default).</summary>
    public TextWriter? ErrorOutput { get; init; }
}

/// <summary>An exception a behaviour threw, caught by the host.</summary>
public sealed record HostError(string Phase, string Source, Exception Exception)
{
    public override string ToString() => $"{Phase} in {Source}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>
/// The game host: the scene, the clocks, the frame loop, and the subsystems (physics, audio, UI,
/// camera, input, resources, settings). One call of <see cref="Frame"/> runs one frame:
/// 1 input snapshot and pointer dispatch; 2 fixed steps (FixedUpdate, physics step, contact
/// callbacks) while the accumulated game time allows; 3 Start then Update; 4 timed sequences;
/// 5 LateUpdate; 6 removal of destroyed nodes; then the audio clocks advance in real time.
/// </summary>
public sealed class Host
{
    /// <summary>The last stamp given to a node whose transform changed (see <see cref="Node.TransformVersion"/>).</summary>
    internal long transformStamp;

    private const int MaxStoredErrors = 200;
    private readonly List<Node> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Behaviour> behaviours = new();
    // The behaviours whose type has its own FixedUpdate, Update or LateUpdate, in creation order: the
    // passes of a frame skip the many that leave a hook empty, and step over those switched off.
    private readonly PassList fixedBehaviours = new(BehaviourHooks.Hooks.FixedUpdate);
    private readonly PassList updateBehaviours = new(BehaviourHooks.Hooks.Update);
    private readonly PassList lateBehaviours = new(BehaviourHooks.Hooks.LateUpdate);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Sequence> sequences = new();
    private readonly List<Node> pendingDestroy = new();
    private readonly List<(Node Node, double Due, bool Park, int Life)> delayedDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly HashSet<string> reported = new();
    private readonly List<HostError> errors = new();
    private readonly TextWriter errorOutput;
    private int nextNodeId;
    private int nextComponentId;
    private bool compactNeeded;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        errorOutput = options.ErrorOutput ?? Console.Error;
        Random = new GameRandom(options.Seed);
        App = new AppServices { IsTouchDevice = options.Touch };
        Resources = new ResourceLoader(options.ResourceRoot, errorOutput);
        Settings = new SettingsStore(options.DataDir ?? SettingsStore.DefaultFolder(), errorOutput);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Camera = new Camera();
        Current = this;
    }

    /// <summary>
    /// The host last created or stepped on the calling thread: each thread has its own, so hosts
    /// stepped on different threads never see each other's.
    /// </summary>
    public static Host Current { get => CurrentOnThread!; private set => CurrentOnThread = value; }

    [ThreadStatic] private static Host? CurrentOnThread;

    public HostOptions Options { get; }
    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public GameRandom Random { get; }
    public AppServices App { get; }
    public ResourceLoader Resources { get; }
    public SettingsStore Settings { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Camera Camera { get; }

    /// <summary>Exceptions caught from behaviours (the first 200).</summary>
    public IReadOnlyList<HostError> Errors => errors;

    /// <summary>Every exception caught, also those beyond the stored ones.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Called for every caught exception (tests turn it into a failure).</summary>
    public event Action<HostError>? ErrorRaised;

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Live components in creation order (the renderer walks it).</summary>
    public IReadOnlyList<Component> AllComponents => components;

    /// <summary>Number of live nodes.</summary>
    public int NodeCount { get; private set; }

    // ---- scene ----------------------------------------------------------------------------------

    /// <summary>Creates a node at the origin of its parent (or of the world).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name, nextNodeId++);
        NodeCount++;
        if (parent == null) roots.Add(node);
        else node.SetParent(parent, keepWorld: false);
        return node;
    }

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void AttachComponent(Node node, Component c)
    {
        if (!node.Exists) throw new InvalidOperationException($"Node {node.Name} no longer exists.");
        c.Node = node;
        c.Id = nextComponentId++;
        node.AddComponentToList(c);
        components.Add(c);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            BehaviourHooks.Hooks hooks = BehaviourHooks.Of(b);
            if ((hooks & BehaviourHooks.Hooks.FixedUpdate) != 0) fixedBehaviours.Add(b);
            if ((hooks & BehaviourHooks.Hooks.Update) != 0) updateBehaviours.Add(b);
            if ((hooks & BehaviourHooks.Hooks.LateUpdate) != 0) lateBehaviours.Add(b);
        }
        if (node.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void ActivateComponent(Component c)
    {
        if (!c.Exists || !c.Node.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.CallAwake());
            if (!c.Exists || !c.Node.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.IsEnabledInScene) return;
        c.IsEnabledInScene = true;
        TellPasses(c, true);
        Guard(c, "OnEnable", static x => x.CallOnEnable());
        if (c is Behaviour b && !b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            pendingStart.Add(b);
        }
    }

    internal void DeactivateComponent(Component c, bool stopSequences = true)
    {
        if (stopSequences && c is Behaviour b) StopSequences(b);
        if (!c.IsEnabledInScene) return;
        c.IsEnabledInScene = false;
        TellPasses(c, false);
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    private void TellPasses(Component c, bool on)
    {
        if (c is not Behaviour b) return;
        fixedBehaviours.SetOn(b, on);
        updateBehaviours.SetOn(b, on);
        lateBehaviours.SetOn(b, on);
    }

    /// <summary>Removes a node and everything below it at the end of this frame.</summary>
    public void Destroy(Node? node)
    {
        if (node == null || !node.Exists) return;
        if (node.IsDestroying)
        {
            node.ParkOnRemoval = false;
            return;
        }
        node.IsDestroying = true;
        pendingDestroy.Add(node);
    }

    /// <summary>Removes a node after that much game time.</summary>
    public void Destroy(Node? node, float seconds) => Later(node, seconds, park: false);

    /// <summary>
    /// Takes a node out of play for reuse. Until the end of this frame it is treated exactly as one being
    /// destroyed (physics lets go of it, no more contacts reach it); then, where it would have been removed,
    /// it is switched off instead, in the same order, with its components kept: its colliders forget the
    /// pairs they ignored, and its behaviours get Start again when the node is switched back on. Removals
    /// asked for it before it was parked are void. A pool of pieces reused this way makes no garbage.
    /// </summary>
    public void Park(Node? node)
    {
        if (node == null || !node.Exists || node.IsDestroying) return;
        node.IsDestroying = true;
        node.ParkOnRemoval = true;
        pendingDestroy.Add(node);
    }

    /// <summary>Parks a node after that much game time.</summary>
    public void Park(Node? node, float seconds) => Later(node, seconds, park: true);

    /// <summary>Removes or parks a node after that much game time (at once when it is not positive).</summary>
    private void Later(Node? node, float seconds, bool park)
    {
        if (node == null || !node.Exists) return;
        if (seconds <= 0f)
        {
            if (park) Park(node);
            else Destroy(node);
            return;
        }
        delayedDestroy.Add((node, Time.GameTimeD + seconds, park, node.Life));
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || !component.Exists || pendingComponentDestroy.Contains(component)) return;
        pendingComponentDestroy.Add(component);
    }

    /// <summary>Every live, enabled behaviour or component of type T on an active node, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Like <see cref="FindAll{T}()"/> but fills a given list (cleared first).</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T t && c.Exists && c.IsEnabledInScene) into.Add(t);
        }
    }

    /// <summary>The first live, enabled component of type T, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T t && c.Exists && c.IsEnabledInScene) return t;
        }
        return null;
    }

    // ---- sequences ------------------------------------------------------------------------------

    internal Sequence StartSequence(Behaviour owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        if (!owner.Exists || !owner.Node.ActiveInHierarchy)
        {
            seq.Stop();
            return seq;
        }
        sequences.Add(seq);
        RunSequence(seq);
        return seq;
    }

    internal void StopSequences(Behaviour owner)
    {
        for (int i = 0; i < sequences.Count; i++)
            if (sequences[i].Owner == owner) sequences[i].Stop();
    }

    private void RunSequence(Sequence seq)
    {
        try { seq.Step(this); }
        catch (Exception e) { Report("Sequence", seq.Owner?.ToString() ?? "sequence", e); }
    }

    // ---- frame ----------------------------------------------------------------------------------

    /// <summary>Runs one frame of the given real duration (clamped to 1/3 s).</summary>
    public void Frame(float realDt)
    {
        Current = this;
        Time.BeginFrame(realDt);

        // 1. Input.
        Input.Snapshot();
        Ui.Dispatch(Input.PointerEvents);

        // 2. Fixed steps.
        RunStarts();
        while (Time.Accumulator >= Time.FixedDeltaTime - 1e-6)
        {
            Time.Accumulator -= Time.FixedDeltaTime;
            Time.InFixedStep = true;
            int n = fixedBehaviours.Count;
            for (int i = 0; i < n && i < fixedBehaviours.Count; i++)
            {
                if (!fixedBehaviours.IsOn(i)) continue;
                Behaviour b = fixedBehaviours[i];
                if (b.Started && b.Exists && b.IsEnabledInScene) Guard(b, "FixedUpdate", static x => ((Behaviour)x).CallFixedUpdate());
            }
            Physics.Step(Time.FixedDeltaTime);
            Time.FixedStepCount++;
            Time.InFixedStep = false;
            RunStarts();
        }

        // 3. Start, then Update.
        RunStarts();
        int count = updateBehaviours.Count;
        for (int i = 0; i < count && i < updateBehaviours.Count; i++)
        {
            if (!updateBehaviours.IsOn(i)) continue;
            Behaviour b = updateBehaviours[i];
            if (b.Started && b.Exists && b.IsEnabledInScene) Guard(b, "Update", static x => ((Behaviour)x).CallUpdate());
        }

        // 4. Timed sequences.
        int seqCount = sequences.Count;
        for (int i = 0; i < seqCount; i++)
        {
            Sequence s = sequences[i];
            if (!s.Done) RunSequence(s);
        }
        sequences.RemoveAll(static s => s.Done);

        // 5. LateUpdate.
        count = lateBehaviours.Count;
        for (int i = 0; i < count && i < lateBehaviours.Count; i++)
        {
            if (!lateBehaviours.IsOn(i)) continue;
            Behaviour b = lateBehaviours[i];
            if (b.Started && b.Exists && b.IsEnabledInScene) Guard(b, "LateUpdate", static x => ((Behaviour)x).CallLateUpdate());
        }

        // 6. Removal.
        RemoveDestroyed();

        Audio.Advance(Time.RealDeltaTime);
        Ui.EndFrame();
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            // Starts may add behaviours; those start in the same pass.
            for (int i = 0; i < pendingStart.Count; i++)
            {
                Behaviour b = pendingStart[i];
                b.StartQueued = false;
                if (b.Started || !b.Exists || !b.IsEnabledInScene) continue;
                b.Started = true;
                Guard(b, "Start", static x => ((Behaviour)x).CallStart());
            }
            pendingStart.RemoveAll(static b => !b.StartQueued);
        }
    }

    private void RemoveDestroyed()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (node, due, park, life) = delayedDestroy[i];
            if (!node.Exists || node.Life != life) { delayedDestroy.RemoveAt(i); continue; }
            if (Time.GameTimeD >= due - 1e-7)
            {
                delayedDestroy.RemoveAt(i);
                if (park) Park(node);
                else Destroy(node);
            }
        }
        // Removal callbacks may destroy more; keep going until nothing is left.
        while (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0)
        {
            for (int i = 0; i < pendingComponentDestroy.Count; i++) RemoveComponent(pendingComponentDestroy[i]);
            pendingComponentDestroy.Clear();
            for (int i = 0; i < pendingDestroy.Count; i++)
            {
                Node n = pendingDestroy[i];
                if (!n.Exists) continue;
                if (n.ParkOnRemoval) ParkNode(n);
                else RemoveNode(n);
            }
            pendingDestroy.Clear();
        }
        if (compactNeeded)
        {
            compactNeeded = false;
            components.RemoveAll(static c => !c.Exists);
            behaviours.RemoveAll(static b => !b.Exists);
            fixedBehaviours.RemoveGone();
            updateBehaviours.RemoveGone();
            lateBehaviours.RemoveGone();
            pendingStart.RemoveAll(static b => !b.Exists);
        }
    }

    private void RemoveNode(Node node)
    {
        for (int i = node.Children.Count - 1; i >= 0; i--) RemoveNode(node.Children[i]);
        var list = node.Components;
        for (int i = 0; i < list.Count; i++) ReleaseComponent(list[i]);
        node.MarkRemoved();
        NodeCount--;
    }

    private void ParkNode(Node node)
    {
        node.IsDestroying = false;
        node.ParkOnRemoval = false;
        node.Life++;
        node.SetActive(false);
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b) b.Started = false;
            else if (list[i] is Collider c) Physics.ForgetPairs(c);
        }
        for (int i = 0; i < node.Children.Count; i++) ParkNode(node.Children[i]);
    }

    private void RemoveComponent(Component c)
    {
        if (!c.Exists) return;
        ReleaseComponent(c);
        c.Node.RemoveComponentFromList(c);
    }

    private void ReleaseComponent(Component c)
    {
        if (!c.Exists) return;
        DeactivateComponent(c);
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        c.Exists = false;
        compactNeeded = true;
    }

    /// <summary>Removes every node (used when a game is torn down).</summary>
    public void Clear()
    {
        for (int i = roots.Count - 1; i >= 0; i--) Destroy(roots[i]);
        RemoveDestroyed();
    }

    // ---- errors ---------------------------------------------------------------------------------

    private void Guard(Component c, string phase, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(phase, c.ToString(), e); }
    }

    /// <summary>Runs a callback on behalf of a component, catching what it throws.</summary>
    public void Invoke(Action? action, string phase, object? source)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Report(phase, source?.ToString() ?? "?", e); }
    }

    /// <summary>Records an exception; each distinct one is written once to the error output.</summary>
    public void Report(string phase, string source, Exception e)
    {
        var error = new HostError(phase, source, e);
        ErrorCount++;
        if (errors.Count < MaxStoredErrors) errors.Add(error);
        string key = phase + "|" + source + "|" + e.GetType().FullName + "|" + e.Message;
        if (reported.Count < 1000 && reported.Add(key))
        {
            try { errorOutput.WriteLine($"varomil: error in {error}{Environment.NewLine}{e.StackTrace}"); }
            catch (IOException) { }
        }
        ErrorRaised?.Invoke(error);
    }
}
