using System.Numerics;

namespace Varomil.Engine;

/// <summary>Kind of a pointer event.</summary>
public enum PointerPhase { Down, Move, Up }

/// <summary>One pointer event in UI reference units (1920 × 1080, origin bottom-left).</summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);

/// <summary>
/// Keyboard and gamepad snapshots and pointer queue. The backend (or a test) sets raw key state and queues pointer
/// events at any time; the host takes one snapshot at the start of each frame.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] raw = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] previous = new bool[KeyCount];
    private readonly bool[] taps = new bool[KeyCount];
    private readonly List<PointerEvent> queued = new();
    private readonly List<PointerEvent> frameEvents = new();

    /// <summary>Up to four gamepads, snapshotted with the keyboard.</summary>
    public Gamepads Pads { get; } = new();

    /// <summary>False on devices without a keyboard; the game then reads only on-screen controls.</summary>
    public bool KeyboardPresent { get; set; } = true;

    /// <summary>Sets the raw state of a key; it becomes visible at the next frame's snapshot.</summary>
    public void SetKey(Key key, bool down) => raw[(int)key] = down;

    /// <summary>Queues a pointer event for the next frame.</summary>
    public void QueuePointer(PointerEvent e) => queued.Add(e);

    /// <summary>True while the key is held (this frame's snapshot).</summary>
    public bool Held(Key key) => KeyboardPresent && held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool Pressed(Key key) => KeyboardPresent && held[(int)key] && !previous[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool Released(Key key) => KeyboardPresent && !held[(int)key] && previous[(int)key];

    /// <summary>Pointer events delivered this frame, in arrival order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => frameEvents;

    /// <summary>Makes the key count as pressed in the next frame even if it is held now (tests tap keys).</summary>
    internal void Tap(Key key) => taps[(int)key] = true;

    internal void Snapshot()
    {
        Array.Copy(held, previous, KeyCount);
        Array.Copy(raw, held, KeyCount);
        for (int i = 0; i < KeyCount; i++)
        {
            if (!taps[i]) continue;
            taps[i] = false;
            held[i] = true;
            previous[i] = false;
        }
        Pads.Snapshot();
        frameEvents.Clear();
        frameEvents.AddRange(queued);
        queued.Clear();
    }

    /// <summary>Forgets every held key (for example when the window loses the keyboard).</summary>
    public void ReleaseAll() => Array.Clear(raw);
}
