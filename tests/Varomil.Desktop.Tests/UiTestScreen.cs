using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Text;
using Varomil.Game.Ui;

namespace Varomil.Desktop.Tests;

/// <summary>
/// A screen that shows every kind of UI element the game uses: a nine-sliced panel holding a
/// two-line Arabic label with size and colour tags, a button, and a row of three labels. With the
/// game's resources the panel and the button wear the game's skins.
/// </summary>
internal static class UiTestScreen
{
    public const string TitleLine = "احمِ غابات الجزائر";
    public const string SecondLine = "ومدنها وحدودها";
    public const string ButtonText = "لعب عادي";
    public static readonly Color Ink = new(0.23f, 0.14f, 0.07f, 1f);

    /// <summary>What the screen holds, for checks.</summary>
    public sealed record Parts(Image Panel, Label Title, Button Button, Label ButtonLabel, HorizontalLayout Row, Label[] RowLabels);

    public static Parts Build(Host host)
    {
        var kit = PlatformerGame.Kit(host);
        host.Camera.ClearColor = new Color(0.16f, 0.19f, 0.27f, 1f);
        Node hud = host.Ui.CreateCanvas("HUD");

        // The speech-bubble skin when the resources have it, else a generated frame: nine-sliced either way.
        Image panel = kit.ArtImage(hud, "Panel", "bubble", new Vector2(1500, 420), new Vector2(0, 230), new Vector4(55));
        if (panel.Sprite == null)
        {
            panel.Sprite = FrameSprite();
            panel.Color = Color.White;
        }

        Label title = kit.MakeText(panel.Node, 60, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero);
        title.RectTransform.SizeDelta = new Vector2(1400, 380);
        title.Color = Ink;
        title.Node.GetComponent<Shadow>()!.Enabled = false;
        title.Text = UiKit.L(TitleLine, 96) + "\n" + UiKit.L(SecondLine, 64, "#1B8A3C");

        var green = new Color(39 / 255f, 174 / 255f, 96 / 255f, 1f);
        Button button = kit.MakeButton(hud, Arabic.Fix(ButtonText), new Vector2(330, -150), new Vector2(560, 170), green, 58, null, out Label buttonLabel);

        Node rowNode = hud.CreateChild("ExprRow");
        RectTransform rowRect = RectTransform.Of(rowNode);
        rowRect.AnchoredPosition = new Vector2(-330, -150);
        rowRect.SizeDelta = new Vector2(700, 150);
        var row = rowNode.AddComponent<HorizontalLayout>();
        row.Spacing = 22;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ControlChildWidth = row.ControlChildHeight = true;
        var labels = new Label[3];
        string[] pieces = { "12", "+", "?" };
        for (int i = 0; i < 3; i++)
        {
            labels[i] = kit.MakeText(rowNode, 110, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero);
            labels[i].Text = pieces[i];
            labels[i].Color = pieces[i] == "?" ? new Color(230 / 255f, 126 / 255f, 34 / 255f, 1f) : Color.White;
        }
        return new Parts(panel, title, button, buttonLabel, row, labels);
    }

    /// <summary>A 96 × 96 cream tile with a dark rounded frame, 24 pixels of border on every side.</summary>
    private static Sprite FrameSprite()
    {
        const int n = 96, border = 24;
        var tex = new Texture(n, n, FilterMode.Bilinear, "frame");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance outside the inner rounded rectangle of radius 20.
                float cx = Math.Clamp(x + 0.5f, 20f, n - 20f), cy = Math.Clamp(y + 0.5f, 20f, n - 20f);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Color32 c;
                if (d > 20f) c = Color32.Clear;
                else if (d > 12f) c = new Color32(92, 58, 30, 255);
                else c = new Color32(255, 247, 222, 255);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return new Sprite(tex, new RectI(0, 0, n, n), new Vector2(0.5f), 100f, "frame") { Border = new Vector4(border) };
    }
}
