/*
 * Guards against per-frame garbage: once a UI has settled, input, layout and drawing must allocate
 * no memory. The scene mixes the costlier parts, such as a sliced image, rich text, effects and a
 * row that sizes its labels.
 */
using System.Numerics;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiSteadyStateTests
{
    [Fact]
    public void FramesWithAnUnchangingUiAllocateNothing()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Image panel = Box(canvas, "Panel", new(960, 540), new(800, 400));
        panel.Sprite = SolidSprite(200, 160, new Vector4(70, 60, 70, 50));
        panel.Type = ImageType.Sliced;
        panel.Node.AddComponent<Outline>();
        panel.Node.AddComponent<Button>().AddClickHandler(() => { });
        Label hud = Rect(canvas, "Text", new(0.5f, 1f), new(0.5f, 1f), new(0, -24), new(1600, 800)).Node.AddComponent<Label>();
        hud.Text = "<size=50>Score</size> <color=#FFCC00>120</color>\nsecond line";
        hud.Node.AddComponent<Shadow>();
        Node row = Rect(canvas, "Row", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1200, 150)).Node;
        var layout = row.AddComponent<HorizontalLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        for (int i = 0; i < 3; i++) Rect(row, "Text", new(0.5f), new(0.5f), Vector2.Zero, new(100, 100)).Node.AddComponent<Label>().Text = "7";

        void Step(int i)
        {
            // Moves x between 900 and 939, inside the panel, so pointer handling has work to do
            // although the UI stays the same.
            t.PointerMove(0, new Vector2(900 + i % 40, 500));
            t.Frame();
            t.Host.Ui.BuildDrawList();
        }

        // Warm-up frames let one-time work such as filling caches happen before measuring.
        for (int i = 0; i < 60; i++) Step(i);
        Assert.Equal(0, SteadyAllocation.Bytes(Step, 200));
        // An empty draw list would make the zero above meaningless.
        Assert.NotEmpty(t.Host.Ui.BuildDrawList());
    }
}
