using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Sprites;
using Varomil.Game.View;

namespace Varomil.Game.Stages;

/// <summary>
/// The placement primitives a stage builds itself with, under the current level's root. Made by the
/// level runner, which lays the ground runs, the end walls, the goal and the hero around the stage's own
/// build.
/// </summary>
public interface IStageBuilder
{
    /// <summary>The sprite catalogue.</summary>
    Art Art { get; }

    /// <summary>True when the level is built for automatic play (jump markers, a gentler forest).</summary>
    bool AutoMode { get; }

    /// <summary>Makes one of the background layers (a root node of its own, scrolled late in the frame).</summary>
    Node Layer(BackgroundLayer which, string name);

    /// <summary>A layer made by <see cref="Layer"/>, or null.</summary>
    Node? LayerNode(BackgroundLayer which);

    /// <summary>A sprite node under the level root (or the given parent) at a world position.</summary>
    Node MakeSprite(string name, Sprite? sprite, Vector2 position, int order, Node? parent = null);

    void Column(int x, int h);
    void Platform(int x0, int x1, int y);
    void MakeBlock(int x, int y, Block.Content content);
    void AddCoin(float x, float y);
    void AddJump(float x, float groundY, bool run);
    Enemy SpawnEnemy(int x, int y, Enemy.Kind kind);

    /// <summary>A tree that can burn; the stage's tree count is set apart with <see cref="TreesTotal"/>.</summary>
    void AddTree(float x, Sprite? sprite);

    /// <summary>Trees the end screen and the HUD count the living ones out of.</summary>
    int TreesTotal { set; }

    void Decor(Sprite? sprite, float x);

    /// <summary>Litter lying at a position, or thrown from it when the direction is not 0.</summary>
    void SpawnLitter(Vector2 position, float throwDir);

    /// <summary>A planting hole that grows the given tree.</summary>
    void AddPlantHole(float x, Sprite? grown);

    /// <summary>Tints every stone tile laid so far.</summary>
    void TintStone(Color tint);
}

/// <summary>Placements several stages make the same way.</summary>
public static class StageBuilding
{
    /// <summary>The sun, cloud and sky layers of a stage with a picture skyline, with the sun in place.</summary>
    public static void SkyLayers(this IStageBuilder b, string skyName, Vector2 sun, float sunScale)
    {
        Node sunLayer = b.Layer(BackgroundLayer.Sun, "BG_Sun");
        b.Layer(BackgroundLayer.Far, "BG_Clouds");
        b.Layer(BackgroundLayer.Sky, skyName);
        b.MakeSprite("Sun", b.Art.Sun, sun, -45, sunLayer).LocalScale = new Vector2(sunScale, sunScale);
    }

    /// <summary>The two wide panels of the sky layer, each only when its picture exists.</summary>
    public static void SkyPanels(this IStageBuilder b, string nameA, Sprite? first, string nameB, Sprite? second)
    {
        Node? sky = b.LayerNode(BackgroundLayer.Sky);
        if (first != null) b.MakeSprite(nameA, first, new Vector2(-2.4f, 0.2f), -40, sky);
        if (second != null) b.MakeSprite(nameB, second, new Vector2(16.85f, 0.2f), -40, sky);
    }

    /// <summary>Jump markers on the ground line.</summary>
    public static void AddJumps(this IStageBuilder b, (float X, bool Run)[] jumps)
    {
        foreach (var (x, run) in jumps) b.AddJump(x, 0.5f, run);
    }

    /// <summary>Monsters standing on the ground line.</summary>
    public static void SpawnEnemies(this IStageBuilder b, (float X, Enemy.Kind Kind)[] enemies)
    {
        foreach (var (x, kind) in enemies) b.SpawnEnemy((int)x, 1, kind);
    }
}
