using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;

namespace Varomil.Game.Ui;

// Fitting the screens to the window: the top bar (home button, HUD line, hearts, pause button, mute
// sign) never overlaps itself, the bubble sits below it, the panels shrink to fit under it, no text is
// drawn below a readable size, and an overlay screen is the only thing shown on top of the game.
public sealed partial class Screens
{
    /// <summary>Smallest text size on screen, in pixels (the font's ascent-to-descent height).</summary>
    public const float MinTextPixels = 16f;

    private const float Edge = 20f;   // canvas units kept free along the window's edges
    private const float Gap = 14f;    // canvas units between neighbours of the top bar
    private const float TopBar = 124f; // canvas units the home button and its row take at the top
    private const float PlatePad = 12f;

    /// <summary>What the overlay screens and panels must fit in: a design box (centre, size) per screen.</summary>
    private static readonly (Vector2 Centre, Vector2 Size) MenuBox = (new(0f, 52f), new(1300f, 820f));
    private static readonly (Vector2 Centre, Vector2 Size) ChalkBox = (new(0f, 86f), new(1560f, 880f));
    private static readonly (Vector2 Centre, Vector2 Size) BareOverlayBox = (new(0f, 20f), new(1400f, 980f));
    private static readonly (Vector2 Centre, Vector2 Size) QuizBox = (new(0f, -20f), new(1620f, 960f));

    // Narrow (portrait) windows stack the choices on a taller board, at full size.
    private const float NarrowWidth = 1400f; // canvas units: below this the narrow arrangement is used
    private static readonly Vector2 NarrowBoard = new(1150f, 1040f);
    private static readonly Vector2 NarrowOverlayBoard = new(1150f, 1000f);
    private static readonly (Vector2 Centre, Vector2 Size) NarrowMenuBox = (new(0f, 130f), new(1150f, 960f));
    private static readonly (Vector2 Centre, Vector2 Size) NarrowOverlayBox = (new(0f, 35f), new(1150f, 1010f));
    private const float BoardInset = 110f; // canvas units of frame on each side of a board
    private static readonly Vector2 OverlayBoardPos = new(0f, -20f), NarrowOverlayBoardPos = new(0f, 40f);

    private readonly List<(RectTransform Rt, Vector2 Wide, Vector2 Narrow)> narrowMoves = new();
    private readonly List<(Label Label, string Wide, string Narrow)> narrowTexts = new();
    private readonly List<(Image Board, Vector2 Size, Vector2 Pos)> boards = new();
    private bool narrowLayout;
    private float overlayFit = 1f;

    /// <summary>Where a node stands in narrow windows (its present position is the wide one).</summary>
    private void NarrowAt(Node node, Vector2 pos)
    {
        RectTransform rt = RectTransform.Of(node);
        narrowMoves.Add((rt, rt.AnchoredPosition, pos));
    }

    /// <summary>A label's text for narrow windows (its present text is the wide one).</summary>
    private void NarrowText(Label label, string narrow) => narrowTexts.Add((label, label.Text, narrow));

    /// <summary>A chalkboard that becomes a taller, nine-sliced board of that size and position in narrow windows.</summary>
    private void NarrowBoardOf(Image board, Vector2 size, Vector2 pos) => boards.Add((board, size, pos));

    /// <summary>The chalkboard picture's visible part as a nine-sliced sprite, so its frame and corner drawings keep their shape.</summary>
    private Sprite? TallBoard(Sprite? wide)
    {
        if (wide == null) return null;
        if (tallBoardSprite != null && tallBoardSprite.Texture == wide.Texture) return tallBoardSprite;
        Texture tex = wide.Texture;
        bool known = tex.Width == 1620 && tex.Height == 1120;
        tallBoardSprite = new Sprite(tex, known ? new RectI(30, 207, 1560, 879) : new RectI(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), wide.PixelsPerUnit, "panel_chalk_tall")
        {
            Border = known ? new Vector4(260f, 200f, 260f, 260f) : new Vector4(tex.Width * 0.2f, tex.Height * 0.2f, tex.Width * 0.2f, tex.Height * 0.2f),
        };
        return tallBoardSprite;
    }

    private Sprite? tallBoardSprite;

    public Node? hudLayer, muteBadge;
    public Image? hudPlate, heartPlate, helpPlate;
    private Label? menuHelp;
    private Vector2 laidOutCanvas;
    private bool overlayWasUp;

    /// <summary>True while an overlay screen (pause, end screens, menus, quiz) is up: the HUD and the bubble hide.</summary>
    public bool OverlayUp =>
        (overlay != null && overlay.Enabled) || Up(menuPanel) || Up(stagePanel) || Up(levelPanel) || Up(quizPanel) || Up(msgBoard) || Up(overlayButtons);

    private static bool Up(Node? n) => n != null && n.Exists && n.ActiveSelf;

    /// <summary>A rounded, dark, see-through plate that keeps HUD items readable over any scenery.</summary>
    private Image Plate(Node parent, string name) => Plate(parent, name, new Vector2(0f, 1f));

    private Image Plate(Node parent, string name, Vector2 anchor)
    {
        Node n = Host.CreateNode(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        var img = n.AddComponent<Image>();
        img.Sprite = RoundedPlate();
        img.Type = ImageType.Sliced;
        img.Color = new Color(0.06f, 0.09f, 0.16f, 0.72f); // dark enough behind white text over any scenery
        img.RaycastTarget = false;
        return img;
    }

    private Sprite? plateSprite;

    private Sprite RoundedPlate()
    {
        if (plateSprite != null && plateSprite.Texture == Kit.Circle().Texture) return plateSprite;
        Sprite disc = Kit.Circle();
        plateSprite = new Sprite(disc.Texture, disc.Rect, disc.Pivot, disc.PixelsPerUnit * 1.6f, "plate") { Border = new Vector4(31f) };
        return plateSprite;
    }

    /// <summary>
    /// The speaker button, always at the top: a speaker with sound waves, crossed out while the sound
    /// is off; a click, a tap or a press on it when focused turns the sound off or on.
    /// </summary>
    private void BuildMuteBadge(Node root)
    {
        speakerBtn = IconButton(root, "MuteBadge", new Vector2(0f, 1f), MuteSide, 16f, Speaker(game.Muted), () => game.SetMuted(!game.Muted), out speakerIcon);
        muteBadge = speakerBtn.Node;
    }

    /// <summary>A square button in a corner of the screen: a white picture on a dark rounded plate, like the speaker.</summary>
    private Button IconButton(Node root, string name, Vector2 corner, float side, float inset, Sprite picture, Action onClick, out Image icon)
    {
        Node node = Host.CreateNode(name, root);
        var r = node.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = corner;
        r.SizeDelta = new Vector2(side, side);
        var plate = node.AddComponent<Image>();
        plate.Sprite = RoundedPlate();
        plate.Type = ImageType.Sliced;
        plate.Color = new Color(0.06f, 0.09f, 0.16f, 0.7f);
        Button button = node.AddComponent<Button>();
        button.TargetGraphic = plate;
        button.AddClickHandler(onClick);
        Node iconNode = Host.CreateNode("Icon", node);
        iconNode.AddComponent<RectTransform>().SizeDelta = new Vector2(side - inset, side - inset);
        icon = iconNode.AddComponent<Image>();
        icon.Sprite = picture;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return button;
    }

    public Button? speakerBtn;
    internal Image? speakerIcon;
    private Sprite? speakerOn, speakerOff;

    private const float MuteSide = 76f;

    /// <summary>The speaker stands right of the home button, or in the corner where there is none.</summary>
    private float MuteLeft => homeBtn != null && homeBtn.Node.ActiveSelf ? 254f + Gap : 24f;

    /// <summary>A white speaker, 48 × 48 pixels: with two sound waves, or a red cross when muted (made once each).</summary>
    internal Sprite Speaker(bool muted)
    {
        Sprite? made = muted ? speakerOff : speakerOn;
        if (made != null) return made;
        made = DrawSpeaker(muted);
        if (muted) speakerOff = made;
        else speakerOn = made;
        return made;
    }

    private static Sprite DrawSpeaker(bool muted)
    {
        const int n = 48;
        string name = muted ? "muted" : "speaker";
        var tex = new Texture(n, n, FilterMode.Bilinear, name);
        var white = new Color(1f, 1f, 1f, 1f);
        var red = new Color(0.92f, 0.25f, 0.2f, 1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dy = MathF.Abs(y - 23.5f);
                bool body = x >= 4 && x < 13 && dy < 7f;
                bool cone = x >= 12 && x < 26 && dy < 7f + (x - 12) * 1.05f;
                float d1 = MathF.Abs((x - 29) - (y - 14)) / 1.414f, d2 = MathF.Abs((x - 29) - (33 - y)) / 1.414f;
                bool cross = muted && x >= 29 && x <= 48 && y >= 14 && y <= 34 && (d1 < 2.6f || d2 < 2.6f);
                float r = MathF.Sqrt((x - 22f) * (x - 22f) + dy * dy);
                bool wave = !muted && x >= 29 && dy < (x - 22f) * 1.1f && ((r >= 10f && r < 13.5f) || (r >= 17f && r < 20.5f));
                tex.SetPixel(x, y, cross ? red : body || cone || wave ? white : default);
            }
        tex.Apply();
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, name);
    }

    /// <summary>Places everything for the window's size and the current state; runs every frame after the HUD values.</summary>
    private void LayoutScreen()
    {
        if (hudLayer == null) return;
        bool overlayUp = OverlayUp;
        SetShown(hudLayer, !overlayUp);

        Vector2 canvas = Host.Ui.CanvasSize;
        if (muteBadge != null) RectTransform.Of(muteBadge).AnchoredPosition = new Vector2(MuteLeft, -20f);
        // Labels a screen fills in when it opens get their size floor then too.
        if (canvas != laidOutCanvas || (overlayUp && !overlayWasUp))
        {
            laidOutCanvas = canvas;
            FitPanels(canvas);
        }
        overlayWasUp = overlayUp;
        if (overlayUp) FitMessage();
        else LayoutTopBar(canvas);
    }

    /// <summary>The panels and overlay screens: moved down below the top bar, and shrunk when the window is too small.</summary>
    private void FitPanels(Vector2 canvas)
    {
        float s = Host.Ui.Scale;
        bool narrow = canvas.X < NarrowWidth;
        if (narrow != narrowLayout || narrowMoves.Count == 0)
        {
            narrowLayout = narrow;
            foreach (var m in narrowMoves) m.Rt.AnchoredPosition = narrow ? m.Narrow : m.Wide;
            foreach (var t in narrowTexts) t.Label.Text = narrow ? t.Narrow : t.Wide;
            Sprite? wide = Kit.UISprite("panel_chalk", Vector4.Zero);
            Sprite? tall = TallBoard(wide);
            foreach (var b in boards)
            {
                b.Board.Sprite = narrow ? tall : wide;
                b.Board.Type = narrow && tall != null ? ImageType.Sliced : ImageType.Simple;
                RectTransform rt = b.Board.RectTransform;
                rt.SizeDelta = narrow ? b.Size : new Vector2(1620f, 1120f);
                if (b.Board.Node != msgBoard) rt.AnchoredPosition = narrow ? b.Pos : new Vector2(0f, -20f);
            }
        }
        bool tallBoards = narrow;

        if (hud != null) SetMinText(hud, s);
        if (hudText != null && hudFolded) ShowHudLine(); // measured again for the new size
        hudFullWidth = -1f;
        Fit(menuPanel, Vector2.Zero, narrow ? NarrowMenuBox : MenuBox, canvas, s);
        if (helpPlate != null && menuHelp != null)
        {
            RectTransform pr = helpPlate.RectTransform;
            pr.AnchoredPosition = RectTransform.Of(menuHelp.Node).AnchoredPosition;
            pr.SizeDelta = menuHelp.PreferredSize + new Vector2(4f * PlatePad, 2f * PlatePad);
        }
        Fit(stagePanel, Vector2.Zero, tallBoards ? (Vector2.Zero, stageNarrowBoard) : ChalkBox, canvas, s);
        Fit(levelPanel, Vector2.Zero, tallBoards ? (Vector2.Zero, levelNarrowBoard) : ChalkBox, canvas, s);
        Fit(quizPanel, Vector2.Zero, QuizBox, canvas, s);
        Fit(gatePanel, Vector2.Zero, ChalkBox, canvas, s);
        Fit(cornerPanel, Vector2.Zero, ChalkBox, canvas, s);
        Fit(chartPanel, Vector2.Zero, ChalkBox, canvas, s);
        var box = tallBoards ? NarrowOverlayBox : msgBoard != null ? ChalkBox : BareOverlayBox;
        Fit(msgBoard, tallBoards ? NarrowOverlayBoardPos : OverlayBoardPos, box, canvas, s);
        refoldMessage = true;
        overlayFit = Fit(messageText?.Node, new Vector2(0f, tallBoards ? 100f : 60f), box, canvas, s);
        if (overlayButtons != null)
        {
            float y = tallBoards ? NarrowOverlayBoardPos.Y - NarrowOverlayBoard.Y * 0.5f + 40f : msgBoard != null ? -305f : -400f;
            choicesY = y;
            choicesNarrow = tallBoards;
            PlaceChoices();
        }
        Fit(overlayButtons, Vector2.Zero, box, canvas, s);
        Fit(reviewPanel, Vector2.Zero, (Vector2.Zero, ReviewBoard), canvas, s);
    }

    /// <summary>
    /// The overlay message: lines too wide for the board break in two (once per message and window
    /// size), and what is still too wide is shrunk to fit inside the board's frame.
    /// </summary>
    private void FitMessage()
    {
        if (messageText == null || messageText.Text.Length == 0) return;
        float inner = (narrowLayout ? NarrowOverlayBoard.X : ChalkBox.Size.X) - 2f * BoardInset;
        if (!string.Equals(messageText.Text, messageShown, StringComparison.Ordinal))
        {
            messageSource = messageText.Text;
            refoldMessage = true;
        }
        if (refoldMessage)
        {
            refoldMessage = false;
            messageText.Text = messageSource;
            if (messageText.PreferredSize.X > inner)
            {
                string[] lines = messageSource.Split('\n');
                for (int i = 0; i < lines.Length; i++)
                {
                    messageText.Text = lines[i];
                    if (messageText.PreferredSize.X > inner) lines[i] = FoldTagged(lines[i]);
                }
                messageText.Text = string.Join('\n', lines);
            }
            messageShown = messageText.Text;
        }
        float k = overlayFit * MathF.Min(1f, inner / MathF.Max(messageText.PreferredSize.X, 1f));
        if (messageText.Node.LocalScale.X != k) messageText.Node.LocalScale = new Vector2(k, k);
    }

    private string messageSource = "";
    private string? messageShown;
    private bool refoldMessage;

    /// <summary><see cref="TwoLines"/> inside a line's leading and trailing rich-text tags.</summary>
    private static string FoldTagged(string line)
    {
        int start = 0;
        while (start < line.Length && line[start] == '<' && line.IndexOf('>', start) is int e && e > 0) start = e + 1;
        int end = line.Length;
        while (end > start && line[end - 1] == '>' && line.LastIndexOf("</", end - 1, StringComparison.Ordinal) is int b && b >= start) end = b;
        return line[..start] + TwoLines(line[start..end]) + line[end..];
    }

    /// <summary>
    /// Places a centre-anchored node laid out at its design position inside a design box: unchanged when
    /// the box fits between the top bar and the bottom edge, moved down just enough when it fits
    /// otherwise, and scaled down about the free area's centre when it does not fit at all.
    /// </summary>
    private static float Fit(Node? node, Vector2 designPos, (Vector2 Centre, Vector2 Size) box, Vector2 canvas, float pixelsPerUnit)
    {
        if (node == null || !node.Exists) return 1f;
        float top = canvas.Y * 0.5f - TopBar, bottom = Edge - canvas.Y * 0.5f;
        float freeW = canvas.X - 2f * Edge, freeH = top - bottom;
        float k = MathF.Min(1f, MathF.Min(freeW / box.Size.X, freeH / box.Size.Y));
        float centreY = box.Centre.Y * k;
        float half = box.Size.Y * k * 0.5f;
        float shift = k < 1f ? (top + bottom) * 0.5f - centreY
            : centreY + half > top ? top - (centreY + half)
            : centreY - half < bottom ? bottom - (centreY - half) : 0f;
        RectTransform.Of(node).AnchoredPosition = designPos * k + new Vector2(0f, shift);
        node.LocalScale = new Vector2(k, k);
        SetMinText(node, pixelsPerUnit * k);
        return k;
    }

    /// <summary>Gives every label under a node the font size floor that keeps it readable at that many pixels per unit.</summary>
    private static void SetMinText(Node node, float pixelsPerUnit)
    {
        int min = (int)MathF.Ceiling(MinTextPixels / MathF.Max(pixelsPerUnit, 1e-3f) - 1e-3f);
        Label? label = node.GetComponent<Label>();
        if (label != null) label.MinimumSize = min;
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++) SetMinText(children[i], pixelsPerUnit);
    }

    /// <summary>A box of the top bar: x from the left edge, y down from the top edge, in canvas units.</summary>
    private readonly record struct TopBox(float Left, float Right, float Top, float Bottom)
    {
        public bool Overlaps(TopBox o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }

    private readonly TopBox[] topBoxes = new TopBox[4];

    /// <summary>The top bar and the bubble, every frame while no overlay is up (sizes follow the texts).</summary>
    private void LayoutTopBar(Vector2 canvas)
    {
        float w = canvas.X;
        int n = 0;

        // Home button and mute sign, top left; pause button, top right.
        if (homeBtn != null && homeBtn.Node.ActiveSelf) topBoxes[n++] = new TopBox(24f, 254f, 20f, 110f);
        if (game.IsTouch) topBoxes[n++] = new TopBox(w - 150f, w - 30f, 30f, 150f);
        if (muteBadge != null) topBoxes[n++] = new TopBox(MuteLeft, MuteLeft + MuteSide, 20f, 20f + MuteSide);

        // Hearts: a row on a plate, right-aligned under the corner (left of the pause button on touch screens).
        int hearts = 0;
        for (int i = 0; i < heartImgs.Length; i++)
            if (heartImgs[i] is Image h && h.Node.ActiveSelf) hearts = i + 1;
        float heartsRight = w - 30f - (game.IsTouch ? 120f + Gap : 0f);
        float rowWidth = 82f * hearts - 10f;
        for (int i = 0; i < heartImgs.Length; i++)
            if (heartImgs[i] is Image h) RectTransform.Of(h.Node).AnchoredPosition = new Vector2(heartsRight - w - 82f * i, -84f);
        var heartsBox = new TopBox(heartsRight - rowWidth - PlatePad, heartsRight + PlatePad, 84f - PlatePad * 0.5f, 148f + PlatePad * 0.5f);
        if (heartPlate != null)
        {
            heartPlate.Enabled = hearts > 0;
            PlaceBox(heartPlate.RectTransform, heartsBox);
        }

        // HUD line: top centre when it fits between the corners, else on its own row below them.
        float barBottom = heartsBox.Bottom;
        for (int i = 0; i < n; i++) barBottom = MathF.Max(barBottom, topBoxes[i].Bottom);
        var lineBox = new TopBox(0f, 0f, 0f, 0f);
        bool line = hudText != null && hudText.Enabled;
        if (hudText != null && line)
        {
            FoldHudLine(w - 2f * Edge - 2f * PlatePad);
            Vector2 size = hudText.PreferredSize;
            float tw = size.X + 2f * PlatePad, th = size.Y + PlatePad;
            float k = MathF.Min(1f, (w - 2f * Edge) / tw);
            lineBox = new TopBox((w - tw * k) * 0.5f, (w + tw * k) * 0.5f, 18f, 18f + th * k);
            if (Hits(lineBox, n) || (hearts > 0 && lineBox.Overlaps(heartsBox)))
                lineBox = lineBox with { Top = barBottom + Gap, Bottom = barBottom + Gap + th * k };
            RectTransform rt = hudText.RectTransform;
            rt.SizeDelta = size;
            rt.AnchoredPosition = new Vector2(0f, -(lineBox.Top + PlatePad * 0.5f * k));
            hudText.Node.LocalScale = new Vector2(k, k);
            if (hudPlate != null) PlaceBox(hudPlate.RectTransform, lineBox);
        }
        if (hudPlate != null) hudPlate.Enabled = line;

        // Bubble: top centre as wide as its text needs (within the window), below whatever it would cover.
        if (bubble == null || !bubble.ActiveSelf || bubbleText == null) return;
        Vector2 text = bubbleText.PreferredSize;
        float bw = MathF.Min(MathF.Max(text.X + 90f, 600f), MathF.Min(BubbleWidth, w - 2f * Edge));
        float fit = MathF.Min(1f, (bw - 60f) / MathF.Max(text.X, 1f));
        float bh = MathF.Max(BubbleHeight, text.Y * fit + 40f);
        var bubbleBox = new TopBox((w - bw) * 0.5f, (w + bw) * 0.5f, 95f, 95f + bh);
        for (int pass = 0; pass < 3; pass++)
        {
            float below = bubbleBox.Top;
            for (int i = 0; i < n; i++)
                if (bubbleBox.Overlaps(topBoxes[i])) below = MathF.Max(below, topBoxes[i].Bottom + Gap);
            if (hearts > 0 && bubbleBox.Overlaps(heartsBox)) below = MathF.Max(below, heartsBox.Bottom + Gap);
            if (line && bubbleBox.Overlaps(lineBox)) below = MathF.Max(below, lineBox.Bottom + Gap);
            if (below == bubbleBox.Top) break;
            bubbleBox = bubbleBox with { Top = below, Bottom = below + bh };
        }
        RectTransform br = RectTransform.Of(bubble);
        br.AnchoredPosition = new Vector2(0f, -bubbleBox.Top);
        br.SizeDelta = new Vector2(bw, bh);
        RectTransform.Of(bubbleText.Node).SizeDelta = new Vector2(bw - 40f, bh - 10f);
        bubbleText.Node.LocalScale = new Vector2(fit, fit);
    }

    /// <summary>
    /// Breaks the HUD line over two lines when it is wider than the window, and joins it again when
    /// the window grows; the text is built again only when it or the window changes.
    /// </summary>
    private void FoldHudLine(float room)
    {
        if (hudText == null || !hudKnown) return;
        if (!hudFolded && hudFullWidth < 0f) hudFullWidth = hudText.PreferredSize.X;
        if (hudFullWidth < 0f) return;
        bool fold = hudFullWidth > room;
        if (fold == hudFolded) return;
        if (fold)
        {
            hudText.Text = TwoLines(hudText.Text);
            hudFolded = true;
        }
        else ShowHudLine();
    }

    /// <summary>The HUD line for the current values, shaped, on one line.</summary>
    private void ShowHudLine()
    {
        hudText!.SetText(hudShaper.FixLine(WriteHudLine()));
        hudFolded = false;
    }

    private const string HudFieldGap = "      ";
    private bool hudFolded;
    private float hudFullWidth = -1f;

    /// <summary>
    /// A right-to-left line in display order broken in two, its start (the right-hand part) on top: at
    /// the field gap nearest its middle, else at the space nearest its middle; unchanged without either.
    /// </summary>
    internal static string TwoLines(string shown)
    {
        foreach (string gap in FoldGaps)
        {
            int best = -1;
            for (int i = shown.IndexOf(gap, StringComparison.Ordinal); i >= 0; i = shown.IndexOf(gap, i + gap.Length, StringComparison.Ordinal))
                if (best < 0 || MathF.Abs(i + gap.Length * 0.5f - shown.Length * 0.5f) < MathF.Abs(best + gap.Length * 0.5f - shown.Length * 0.5f)) best = i;
            if (best >= 0) return shown[(best + gap.Length)..].TrimStart() + "\n" + shown[..best].TrimEnd();
        }
        return shown;
    }

    private static readonly string[] FoldGaps = [HudFieldGap, " "];

    private bool Hits(TopBox box, int count)
    {
        for (int i = 0; i < count; i++)
            if (box.Overlaps(topBoxes[i])) return true;
        return false;
    }

    private static void PlaceBox(RectTransform rt, TopBox box)
    {
        rt.AnchoredPosition = new Vector2(box.Left, -box.Top);
        rt.SizeDelta = new Vector2(box.Right - box.Left, box.Bottom - box.Top);
    }
}
