using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game.Questions;

namespace Varomil.Game.Ui;

// How a question is drawn wherever it is shown (the quiz panel, the review board): its expression as a
// row of tokens with the objects of the preparatory year over its numbers, the objects of an answer, and
// the key badges of the answer buttons.
public sealed partial class Screens
{
    internal static readonly Color ExprInk = Rgb(58, 36, 18);
    internal static readonly Color ExprMark = Rgb(184, 78, 0); // deep orange: 4.7:1 on the cream board

    /// <summary>
    /// How an expression is laid: the size of its tokens, of the objects over its numbers (0: none),
    /// the room between tokens, and the colours.
    /// </summary>
    internal readonly record struct ExprStyle(int Size, float Icon, float Spacing, Color Ink, Color Mark);

    /// <summary>Room between tokens when objects stand over the numbers: enough that two groups of four never touch.</summary>
    private static float PicturedSpacing(ExprStyle style) => MathF.Max(style.Spacing, style.Icon * 1.6f);

    /// <summary>
    /// Lays an expression into a row (a node with a <see cref="HorizontalLayout"/>, which it sets to
    /// give each token its text's size, so floors on small screens widen them), left to right as
    /// arithmetic is written, one label a token, the unknown in the mark colour; with icons, each
    /// number of the expression that has a group in <see cref="MathQuestion.groups"/> gets that many
    /// objects over it, so the picture is the question's own numbers (the addends, the terms), never
    /// the answer.
    /// </summary>
    internal void LayExpression(Node row, MathQuestion q, ExprStyle style)
    {
        bool pictured = style.Icon > 0f && q.groups.Length > 0;
        string[] pieces = q.expression.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        HorizontalLayout layout = row.GetComponent<HorizontalLayout>() ?? row.AddComponent<HorizontalLayout>();
        layout.Spacing = pictured ? PicturedSpacing(style) : style.Spacing;
        // Numbers side by side with no sign between them (the quantities of "which is biggest") get
        // room for the widest group, so neighbouring groups never run together.
        if (pictured && NumbersSideBySide(pieces))
        {
            float widest = 0f;
            foreach (int count in q.groups) widest = MathF.Max(widest, GroupWidth(count, style.Icon));
            layout.Spacing = MathF.Max(layout.Spacing, widest + style.Icon * 0.5f);
        }
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        int term = 0;
        foreach (string piece in pieces)
        {
            Label l = Kit.MakeText(row, style.Size, Alignment.MiddleCenter, Centre, Vector2.Zero);
            l.Text = piece;
            l.Color = piece == "?" ? style.Mark : style.Ink;
            l.Wrap = true;
            RemoveShadow(l);
            if (!char.IsAsciiDigit(piece[0]) || term >= q.groups.Length) continue;
            int count = q.groups[term++];
            if (!pictured) continue;
            RectTransform r = RectTransform.Of(Objects(l.Node, count, style.Icon));
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(0f, style.Icon * 0.1f);
        }
    }

    private static bool NumbersSideBySide(string[] pieces)
    {
        for (int i = 1; i < pieces.Length; i++)
            if (char.IsAsciiDigit(pieces[i - 1][0]) && char.IsAsciiDigit(pieces[i][0])) return true;
        return false;
    }

    /// <summary>Columns of a group of <paramref name="count"/> objects: one row up to four, else two rows, the longer first.</summary>
    private static int GroupColumns(int count) => count <= 4 ? Math.Max(count, 1) : (count + 1) / 2;

    /// <summary>Width of a group of <paramref name="count"/> objects of <paramref name="icon"/> canvas units.</summary>
    internal static float GroupWidth(int count, float icon) => GroupColumns(count) * icon * 1.1f;

    /// <summary>How high the objects over an expression's numbers reach above its tokens: two rows.</summary>
    internal static float ObjectsHeight(ExprStyle style) => style.Icon * 2.3f;

    /// <summary>
    /// A group of <paramref name="count"/> coins, each <paramref name="icon"/> canvas units: one row up
    /// to four, else two rows (the longer first), centred in a node sized to them.
    /// </summary>
    internal Node Objects(Node parent, int count, float icon)
    {
        Node group = parent.CreateChild("Objects");
        int cols = GroupColumns(count);
        int rows = (count + cols - 1) / cols;
        float step = icon * 1.1f;
        RectTransform.Of(group).SizeDelta = new Vector2(cols * step, rows * step);
        for (int k = 0; k < count; k++)
        {
            int r = k / cols, c = k % cols;
            int inRow = Math.Min(cols, count - r * cols);
            Kit.Picture(group, "Object", Art.Coin, new Vector2(icon, icon), new Vector2((c - (inRow - 1) * 0.5f) * step, ((rows - 1) * 0.5f - r) * step));
        }
        return group;
    }

    /// <summary>Where an answer's objects stand on its button: its lower part, the number raised over them.</summary>
    internal const float OptionIcon = 40f, OptionObjectsY = -46f, OptionLabelRaise = 44f;

    // ---- key badges ----

    private static readonly Color KeyCapColor = Rgb(44, 62, 80);   // dark slate, unlike any answer button
    private static readonly Color KeyDigitColor = Rgb(255, 226, 130); // pale yellow, unlike the white answers
    internal const float KeyBadgeSide = 44f;
    internal const int KeyBadgeFont = 26;
    private Sprite? keyCap;

    /// <summary>
    /// The small key a button answers to, as a keyboard key: a dark rounded square in the button's top
    /// corner with a small pale digit, nothing like the large white answer in the middle. Touch screens
    /// have no keys to show.
    /// </summary>
    internal void BuildKeyBadge(Button btn, int i)
    {
        Node badge = Host.CreateNode("KeyBadge", btn.Node);
        var r = badge.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 1f);
        r.AnchoredPosition = new Vector2(-12f, -12f);
        r.SizeDelta = new Vector2(KeyBadgeSide, KeyBadgeSide);
        var bi = badge.AddComponent<Image>();
        bi.Sprite = KeyCap();
        bi.Color = KeyCapColor;
        bi.RaycastTarget = false;

        Label num = Kit.MakeText(badge, KeyBadgeFont, Alignment.MiddleCenter, Centre, new Vector2(0f, 1f));
        num.RectTransform.SizeDelta = new Vector2(KeyBadgeSide, KeyBadgeSide);
        num.Color = KeyDigitColor;
        num.Bold = false;
        RemoveShadow(num);
        num.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A small window's text floor enlarges the digit: the key grows round it, square, never smaller.
        FitToContent.Add(r, null, num, Vector2.Zero, KeyBadgeSide, KeyBadgeMargin);
        FitToContent.Add(num.RectTransform, null, num, Vector2.Zero, KeyBadgeSide, KeyBadgeMargin);
        badge.SetActive(!game.IsTouch);
    }

    private const float KeyBadgeMargin = 1.3f; // the key's side against the digit's height

    /// <summary>A white square with rounded corners and a darker lower edge, like a key seen from the front (made once).</summary>
    private Sprite KeyCap()
    {
        if (keyCap != null) return keyCap;
        const int n = 48;
        const float radius = 10f;
        var tex = new Texture(n, n, FilterMode.Bilinear, "keycap");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance outside the rounded square, for a soft one-pixel edge.
                float dx = Math.Max(Math.Abs(x + 0.5f - n / 2f) - (n / 2f - radius), 0f);
                float dy = Math.Max(Math.Abs(y + 0.5f - n / 2f) - (n / 2f - radius), 0f);
                float a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                float shade = y < 6 ? 0.62f : 1f; // the key's lower edge (rows count from the bottom)
                tex.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        tex.Apply();
        keyCap = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, "keycap");
        return keyCap;
    }

    /// <summary>
    /// Gives a rectangle its content's size each frame its node is up (a row's or a label's preferred
    /// size, plus padding), so that the text floors of a small window, set at layout time, widen the
    /// box round the text they widen. With a side, the box is a square at least that side, and at
    /// least the label's height times the margin.
    /// </summary>
    internal sealed class FitToContent : Behaviour
    {
        private RectTransform? target;
        private HorizontalLayout? row;
        private Label? label;
        private Vector2 pad;
        private float side, margin;

        public static void Add(RectTransform target, HorizontalLayout? row, Label? label, Vector2 pad, float side = 0f, float margin = 1f)
        {
            FitToContent fit = target.Node.AddComponent<FitToContent>();
            fit.target = target;
            fit.row = row;
            fit.label = label;
            fit.pad = pad;
            fit.side = side;
            fit.margin = margin;
        }

        protected override void LateUpdate()
        {
            if (target == null) return;
            Vector2 content = row != null ? row.PreferredSize : label != null ? label.PreferredSize : Vector2.Zero;
            if (side > 0f)
            {
                float s = MathF.Max(side, content.Y * margin);
                target.SizeDelta = new Vector2(s, s);
            }
            else target.SizeDelta = content + pad;
        }
    }
}
