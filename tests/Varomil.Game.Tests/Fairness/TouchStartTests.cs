/*
 * Boots the game in touch mode for a range of screen shapes and all three stages, and compares
 * each on-screen control with the area around the hero's start. The hero is measured in world
 * units and the controls in canvas units, so the hero's bounds are first converted through the
 * camera. UI and camera must be given the same size, or that conversion means nothing.
 */
using System.Numerics;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game.Tests.Stages;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Fairness;

/// <summary>On touch screens the on-screen controls never cover the hero where it starts.</summary>
public class TouchStartTests
{
    /// <summary>
    /// Seven sizes by three stages, 21 cases, with wide, narrow and upright shapes among them.
    /// </summary>
    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (480, 700), (800, 480), (1920, 1080), (1024, 768), (2560, 1080), (800, 1280) })
            for (int stage = 0; stage <= 2; stage++) data.Add(w, h, stage);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void TheHeroAndTheGroundAroundItsStartAreClearOfTheControls(int w, int h, int stage)
    {
        var t = GameTestHost.Boot(StageFixture.Resources, touch: true);
        using (t)
        {
            t.Host.Ui.SetScreenSize(w, h);
            t.Host.Camera.SetViewport(w, h);
            t.Frame();
            t.Game.ChooseMode(false);
            t.Game.PickStage(stage);
            t.Seconds(1.5f);
            Assert.True(t.Game.Screens.touchPanel!.ActiveSelf);
            t.Host.Ui.Layout();

            // The hero's picture with a unit of room to each side and above, and the ground just under its feet, in canvas units.
            Camera cam = t.Host.Camera;
            Vector2 canvas = t.Host.Ui.CanvasSize;
            Bounds hero = t.Game.player!.Sprite.Bounds;
            // Maps the camera's visible rectangle onto the canvas: its left or bottom edge becomes
            // 0, its centre half the canvas, its far edge the full size.
            Vector2 ToCanvas(Vector2 p) => new(
                (p.X - (cam.Position.X - cam.HalfWidth)) / (2f * cam.HalfWidth) * canvas.X,
                (p.Y - (cam.Position.Y - cam.HalfHeight)) / (2f * cam.HalfHeight) * canvas.Y);
            Vector2 min = ToCanvas(hero.Min - new Vector2(1f, 0.25f)), max = ToCanvas(hero.Max + Vector2.One);
            var room = new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            foreach (var n in t.Game.Screens.touchPanel.Children)
            {
                UiRect r = n.GetComponent<RectTransform>()!.CanvasRect;
                // Two rectangles are apart if one ends before the other begins on either axis;
                // touching edges count as apart.
                bool apart = r.X + r.Width <= room.X || room.X + room.Width <= r.X || r.Y + r.Height <= room.Y || room.Y + room.Height <= r.Y;
                Assert.True(apart, $"{w}x{h} stage {stage}: {n.Name} {r} over the hero's start {room}");
            }
        }
    }
}
