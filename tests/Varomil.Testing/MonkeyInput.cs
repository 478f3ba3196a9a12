/*
 * Feeds a test host random input, remembering which keys are down so that a later pick of a held
 * key lets it go.
 */
using System.Numerics;
using Varomil.Engine;

namespace Varomil.Testing;

/// <summary>Random keys (tapped, held or let go) and random clicks, one frame's worth at a time.</summary>
public sealed class MonkeyInput(Key[] keys, int seed)
{
    private readonly Random rnd = new(seed);
    private readonly HashSet<Key> held = new();

    /// <summary>
    /// Shares the generator behind Step, so drawing from it shifts the input that follows.
    /// </summary>
    public Random Random => rnd;

    public void Step(TestHost t)
    {
        if (rnd.Next(8) == 0)
        {
            Key k = keys[rnd.Next(keys.Length)];
            // A key that is up is held one time in three and otherwise tapped.
            if (held.Remove(k)) t.Release(k);
            else if (rnd.Next(3) == 0) { t.Hold(k); held.Add(k); }
            else t.Tap(k);
        }
        if (rnd.Next(40) == 0)
        {
            var p = new Vector2(rnd.Next(1920), rnd.Next(1080));
            t.PointerDown(rnd.Next(3), p);
            t.PointerUp(rnd.Next(3), p + new Vector2(rnd.Next(-30, 30), rnd.Next(-30, 30)));
        }
    }
}
