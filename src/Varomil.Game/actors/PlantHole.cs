using System.Collections;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>A planting hole in the desert: the hero walking through it plants a sapling that grows into a tree.</summary>
public sealed class PlantHole : Behaviour, IWalkThrough
{
    private const float PopSeconds = 0.35f;
    private const float GrowSeconds = 0.9f;

    public IActorHost? game;
    public Sprite? grown;
    public bool planted;

    public bool Waiting => !planted;
    public System.Numerics.Vector2 Spot => Node.Position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (planted || other.Node.GetComponent<IHeroBody>() == null) return;
        planted = true;
        game?.OnTreePlanted(this);
        StartSequence(Grow());
    }

    /// <summary>3u² − 2u³ for u clamped to [0, 1].</summary>
    private static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    private IEnumerator Grow()
    {
        // 1. The sapling.
        Node sapling = Host.CreateNode("Sapling", Node);
        sapling.LocalPosition = new System.Numerics.Vector2(0f, 0.08f);
        var sr = sapling.AddComponent<SpriteRenderer>();
        sr.Sprite = game!.Art.Sapling;
        sr.SortingOrder = -2;

        // 2. It springs up.
        yield return ScaleUp(sapling, 0.2f, PopSeconds);

        // 3-4.
        yield return Wait.Game(1f);
        if (grown == null) yield break;

        // 5. The full tree grows from a quarter of its size.
        sr.Sprite = grown;
        sr.SortingOrder = -3;
        yield return ScaleUp(sapling, 0.25f, GrowSeconds);
    }

    private IEnumerator ScaleUp(Node node, float start, float seconds)
    {
        float k = 0f;
        while (k < seconds)
        {
            float s = start + (1f - start) * Smooth(k / seconds);
            node.LocalScale = new System.Numerics.Vector2(s, s);
            yield return null;
            k += Time.DeltaTime;
        }
        node.LocalScale = System.Numerics.Vector2.One;
    }
}
