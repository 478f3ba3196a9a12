using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The gamepad's help under the mode menu: a small pad picture and what its buttons do, shown while
// a pad is plugged in.
public sealed partial class Screens
{
    public const string PadHelpText = "A  للقفز والاختيار      X  أو  B  لرش الماء\nLB  أو  RB  للجري      Start  للاستراحة      Back  للرجوع";

    /// <summary>The pad help along the bottom edge under the mode menu (made on the first frame, shown on the menu while a pad is plugged in).</summary>
    public Node? padHelp;

    private static readonly Vector2 PadPictureSize = new(132f, 84f);
    private const float PadHelpGap = 28f;     // canvas units between the text and the picture
    private const float PadHelpRaise = 64f;   // canvas units from the bottom edge to the row's middle

    private void UpdatePadHelp()
    {
        if (padHelp == null && hud != null && hud.Exists) padHelp = BuildPadHelp(hud);
        SetShown(padHelp, game.InMenu && Shown(menuPanel) && Controls.PadConnected());
    }

    /// <summary>Two lines of what the buttons do, with the pad picture on their right, where a right-to-left reader starts.</summary>
    private Node BuildPadHelp(Node root)
    {
        Node row = root.CreateChild("PadHelp");
        RectTransform rr = RectTransform.Of(row);
        rr.SetAnchors(new Vector2(0.5f, 0f));
        rr.AnchoredPosition = new Vector2(0f, PadHelpRaise);
        Label line = Kit.MakeText(row, 28, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero);
        line.Text = Arabic.Fix(PadHelpText);
        float textWidth = line.PreferredSize.X;
        float left = -(textWidth + PadHelpGap + PadPictureSize.X) * 0.5f;
        RectTransform.Of(line.Node).AnchoredPosition = new Vector2(left + textWidth * 0.5f, 0f);

        Kit.Picture(row, "Pad", PadPicture(), PadPictureSize, new Vector2(left + textWidth + PadHelpGap + PadPictureSize.X * 0.5f, 0f));
        row.SetActive(false);
        return row;
    }

    /// <summary>A small pad drawn from shapes: body with two grips, d-pad, sticks, Back and Start, and the four coloured face buttons.</summary>
    internal static Sprite PadPicture()
    {
        const int w = 88, h = 56;
        var tex = new Texture(w, h, FilterMode.Bilinear, "pad");
        var body = new Color(0.2f, 0.23f, 0.3f, 1f);
        var edge = new Color(0.08f, 0.09f, 0.13f, 1f);
        var light = new Color(0.86f, 0.88f, 0.92f, 1f);
        var well = new Color(0.12f, 0.14f, 0.19f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                Color c = Color.Clear;
                float inside = PadBody(px, py);
                if (inside >= 0f) c = inside < 2f ? edge : body;
                if (inside >= 2f)
                {
                    if ((MathF.Abs(px - 22f) <= 3f && MathF.Abs(py - 34f) <= 9f) || (MathF.Abs(py - 34f) <= 3f && MathF.Abs(px - 22f) <= 9f)) c = light;
                    if (Art.InCircle(px, py, 34f, 19f, 6.5f)) c = Art.InCircle(px, py, 34f, 19f, 4f) ? light : well;
                    if (Art.InCircle(px, py, 54f, 19f, 6.5f)) c = Art.InCircle(px, py, 54f, 19f, 4f) ? light : well;
                    if (MathF.Abs(py - 38f) <= 1.6f && (MathF.Abs(px - 38f) <= 3.5f || MathF.Abs(px - 50f) <= 3.5f)) c = light;
                    if (Art.InCircle(px, py, 66f, 43f, 4.2f)) c = Rgb(242, 201, 76);  // Y
                    if (Art.InCircle(px, py, 66f, 25f, 4.2f)) c = Rgb(39, 174, 96);   // A
                    if (Art.InCircle(px, py, 57f, 34f, 4.2f)) c = Rgb(47, 128, 237);  // X
                    if (Art.InCircle(px, py, 75f, 34f, 4.2f)) c = Rgb(235, 87, 87);   // B
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, "pad");
    }

    /// <summary>How far (pixels) a point lies inside the pad's outline: a rounded bar with a round grip at each lower corner; negative outside.</summary>
    private static float PadBody(float x, float y)
    {
        float bar = Shapes.RoundedBoxDepth(x - 44f, y - 35f, 34f, 17f, 12f);
        float leftGrip = 13f - Vector2.Distance(new Vector2(x, y), new Vector2(18f, 17f));
        float rightGrip = 13f - Vector2.Distance(new Vector2(x, y), new Vector2(70f, 17f));
        return MathF.Max(bar, MathF.Max(leftGrip, rightGrip));
    }
}
