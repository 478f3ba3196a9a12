namespace Varomil.Engine;

/// <summary>
/// The behaviours of one pass of the frame (FixedUpdate, Update or LateUpdate), in creation order, each
/// with a flag kept equal to whether it is enabled in the scene: a pass steps over the switched-off ones
/// (a stock of flames waiting for a fire, a pool of pieces) without reading them, which in a long level
/// is most of the time a pass would spend on them.
/// </summary>
internal sealed class PassList
{
    private readonly BehaviourHooks.Hooks hook;
    private Behaviour[] items = new Behaviour[16];
    private bool[] on = new bool[16];

    public PassList(BehaviourHooks.Hooks hook) => this.hook = hook;

    public int Count { get; private set; }

    public Behaviour this[int i] => items[i];

    /// <summary>Whether the behaviour at this place was enabled in the scene when last told.</summary>
    public bool IsOn(int i) => on[i];

    public void Add(Behaviour b)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref on, Count * 2);
        }
        items[Count] = b;
        on[Count] = b.IsEnabledInScene;
        Slot(b) = Count;
        Count++;
    }

    /// <summary>The behaviour was switched on or off in the scene (nothing when it is not in this pass).</summary>
    public void SetOn(Behaviour b, bool value)
    {
        int slot = Slot(b);
        if (slot >= 0) on[slot] = value;
    }

    /// <summary>Drops the removed behaviours, keeping the order of the others.</summary>
    public void RemoveGone()
    {
        int keep = 0;
        for (int i = 0; i < Count; i++)
        {
            Behaviour b = items[i];
            if (!b.Exists)
            {
                Slot(b) = -1;
                continue;
            }
            items[keep] = b;
            on[keep] = on[i];
            Slot(b) = keep;
            keep++;
        }
        Array.Clear(items, keep, Count - keep);
        Count = keep;
    }

    private ref int Slot(Behaviour b)
    {
        if (hook == BehaviourHooks.Hooks.FixedUpdate) return ref b.fixedSlot;
        if (hook == BehaviourHooks.Hooks.Update) return ref b.updateSlot;
        return ref b.lateSlot;
    }
}
