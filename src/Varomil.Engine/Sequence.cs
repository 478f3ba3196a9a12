using System.Collections;
using System.Collections.Concurrent;

namespace Varomil.Engine;

/// <summary>
/// A timed sequence: an iterator owned by a behaviour. It yields <c>null</c> to wait one frame,
/// <see cref="Wait.Game"/> or <see cref="Wait.Real"/> to wait for time, another iterator to run it
/// to its end, or a <see cref="Sequence"/> to wait until that one ends.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> stack = new();
    private WaitKind waitKind;
    private double waitUntil;
    private int waitFrame;
    private Sequence? waitFor;

    private enum WaitKind { None, Frame, Game, Real, Other }

    internal Sequence(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the sequence has run to its end or was stopped.</summary>
    public bool Done { get; private set; }

    public void Stop()
    {
        Done = true;
        stack.Clear();
        waitFor = null;
    }

    internal bool Ready(Time time)
    {
        return waitKind switch
        {
            WaitKind.None => true,
            WaitKind.Frame => time.FrameCount > waitFrame,
            WaitKind.Game => time.GameTimeD >= waitUntil - 1e-7,
            WaitKind.Real => time.RealTimeD >= waitUntil - 1e-7,
            WaitKind.Other => waitFor == null || waitFor.Done,
            _ => true,
        };
    }

    /// <summary>Runs until the next wait that is not yet over. Exceptions go to the caller.</summary>
    internal void Step(Host host)
    {
        Time time = host.Time;
        while (!Done)
        {
            if (!Ready(time)) return;
            waitKind = WaitKind.None;
            waitFor = null;
            if (stack.Count == 0) { Done = true; return; }
            IEnumerator top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch { Stop(); throw; }
            if (Done) return;
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Done = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    waitKind = WaitKind.Frame;
                    waitFrame = time.FrameCount;
                    return;
                case Wait w:
                    waitKind = w.RealTime ? WaitKind.Real : WaitKind.Game;
                    waitUntil = (w.RealTime ? time.RealTimeD : time.GameTimeD) + w.Seconds;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Sequence other:
                    if (other.Done) continue;
                    waitKind = WaitKind.Other;
                    waitFor = other;
                    return;
                default:
                    waitKind = WaitKind.Frame;
                    waitFrame = time.FrameCount;
                    return;
            }
        }
    }
}

/// <summary>A wait for game or real time, yielded from a timed sequence.</summary>
public sealed class Wait
{
    private Wait(float seconds, bool real)
    {
        Seconds = seconds;
        RealTime = real;
    }

    public float Seconds { get; }
    public bool RealTime { get; }

    // A wait holds nothing but its length, so the same one serves every sequence that yields that
    // length: sequences waiting in play make no garbage. Only the first lengths asked for are kept, so
    // lengths drawn at random cannot fill memory.
    private const int MaxKept = 512;
    private static readonly ConcurrentDictionary<float, Wait> GameWaits = new(), RealWaits = new();

    /// <summary>Waits game seconds (scaled by the time scale; never ends while it is 0).</summary>
    public static Wait Game(float seconds) => Kept(GameWaits, seconds, false);

    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static Wait Real(float seconds) => Kept(RealWaits, seconds, true);

    private static Wait Kept(ConcurrentDictionary<float, Wait> kept, float seconds, bool real)
    {
        if (kept.TryGetValue(seconds, out Wait? w)) return w;
        w = new Wait(seconds, real);
        if (kept.Count < MaxKept) kept.TryAdd(seconds, w);
        return w;
    }
}
