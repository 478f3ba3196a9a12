/*
 * Resolves a strike on a block: enemies on top are knocked first, then a bonus block pays out or a
 * crate is destroyed. Hit changes the block itself and asks the IActorHost for score, sounds,
 * coins, power-ups and debris. BounceAnim runs on beside it over several frames, and the used flag
 * keeps a bonus block to one payout.
 */
using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;

namespace Varomil.Game.Actors;

/// <summary>A one-tile block the hero strikes from below: a crate breaks, a bonus block gives its content once.</summary>
public sealed class Block : Behaviour
{
    /// <summary>What a block holds.</summary>
    public enum Content { Crate, Coin, Fruit, Star }

    public Content content;
    public bool used;
    public bool bouncing;
    private readonly List<Collider> overlaps = new(8); // sized ahead, so the first overlaps make no garbage

    public bool Used => used;

    public void Hit(IActorHost game)
    {
        // 1. Enemies standing on top are knocked.
        Vector2 p = Node.Position;
        // The box covers 0.5 to 0.8 units above the block's centre and 0.45 to each side, a thin
        // strip where an enemy's feet would be.
        Host.Physics.OverlapBox(p + new Vector2(0f, 0.65f), new Vector2(0.9f, 0.3f), 0f, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            Enemy? e = overlaps[i].Node.GetComponent<Enemy>();
            // Knock marks the enemy dead, so one already beaten is neither knocked nor scored
            // again.
            if (e == null || e.dead) continue;
            e.Knock();
            game.AddScore(100);
        }

        // 2. Bonus blocks.
        if (content != Content.Crate)
        {
            if (used)
            {
                game.Play(game.Sfx.Bump);
                return;
            }
            used = true;
            var sr = Node.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Sprite = game.Art.Used;
            // A second bounce started midway would take the raised position as its rest position.
            if (!bouncing) StartSequence(BounceAnim());
            if (content == Content.Coin)
            {
                game.AddCoin();
                game.SpawnCoinPop(p + new Vector2(0f, 0.8f));
                return;
            }
            game.Play(game.Sfx.Bump);
            game.SpawnPowerUp(content == Content.Star ? PowerUp.Kind.Star : PowerUp.Kind.Fruit, p);
            return;
        }

        // 3. A crate breaks.
        game.AddScore(50);
        game.Play(game.Sfx.Break);
        game.SpawnDebris(p);
        Host.Destroy(Node);
    }

    private IEnumerator BounceAnim()
    {
        bouncing = true;
        Vector2 start = Node.Position;
        float t = 0f;
        while (t < 0.16f)
        {
            // Half a sine wave: up 0.3 units at 0.08 s and back down by 0.16 s.
            Node.Position = start + new Vector2(0f, 0.3f * MathF.Sin(MathF.PI * t / 0.16f));
            yield return null;
            t += Time.DeltaTime;
        }
        // The last frame drawn can still be slightly raised, so the exact start is restored.
        Node.Position = start;
        bouncing = false;
    }
}
