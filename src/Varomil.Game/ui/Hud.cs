/*
 * Builds the canvas that holds the in-game status line, hearts, message board, speech bubble,
 * touch controls and choice buttons, then keeps the line and hearts in step with the run. BuildHUD
 * makes the nodes once and leaves them in fields that the rest of the class fills, shows and
 * hides. UpdateHud then polls the game, packs the values into a HudKey and rewrites the line when
 * the key differs from the last one. The line is assembled by WriteHudLine through the chained Put
 * calls, which append to one reused character buffer that grows on demand.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Questions;
using Varomil.Game.Sprites;
using Varomil.Game.Stages;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The HUD line, hearts, overlay, message board, speech bubble, touch controls and overlay buttons.
public sealed partial class Screens
{
    public Node? hud;

    /// <summary>The speech bubble and its text (the voice lines fill and show it).</summary>
    public Node? bubble;
    public Label? bubbleText;
    public Image? overlay;
    public Label? hudText;
    /// <summary>
    /// The length is the cap on hearts drawn. The build loop in BuildHUD counts to a literal 5, so
    /// the two must change together: a shorter array would be indexed past its end, and in a longer
    /// one the extra slots would stay null and be skipped by UpdateHud.
    /// </summary>
    public readonly Image?[] heartImgs = new Image?[5];
    /// <summary>
    /// Null when the chalk panel art is missing, so users of the board must check it; the message
    /// label exists either way.
    /// </summary>
    public Node? msgBoard;
    public Label? messageText;
    public Node? touchPanel;
    public Node? pauseTouch;
    public Node? overlayButtons;
    public Button? ovBtnA, ovBtnB;
    public Label? ovLabelA, ovLabelB;
    /// <summary>
    /// Read at the moment of the press, not when the buttons are built, so assigning a new action
    /// here is enough to change what a button does. Null makes the press do nothing.
    /// </summary>
    public Action? ovActA, ovActB;
    public Button? homeBtn;
    private Label? homeLabel;
    /// <summary>
    /// Which caption the corner button carries now. It starts false to match the menu caption given
    /// at build time, so the text is first replaced when UpdateHud finds the game on the main menu.
    /// </summary>
    private bool cornerQuits;

    internal static readonly Color HeartDim = new(0.25f, 0.25f, 0.28f, 0.55f);
    private HudKey lastHud;
    /// <summary>
    /// False until the line has been written once. Without it, a first key equal to the default
    /// lastHud (all zeros and false) would count as unchanged and the line would stay empty.
    /// </summary>
    private bool hudKnown;

    /// <summary>Everything the HUD line shows; the line is rebuilt only when one of these changes.</summary>
    private readonly record struct HudKey(int Stage, bool Auto, int Alive, int Total, int Litter, int Planted, int Holes,
        int Borders, int Right, int Grade, int Score, int Coins, int Seconds, bool Gentle);

    /// <summary>
    /// Must run before UpdateHud has any effect. Nodes are created back to front: the overlay comes
    /// first, the menus and buttons after the HUD layer, so moving a step changes what covers what.
    /// </summary>
    public void BuildHUD()
    {
        hud = Host.Ui.CreateCanvas("HUD");

        // 1. Overlay.
        Node ov = Host.CreateNode("Overlay", hud);
        var ovRect = ov.AddComponent<RectTransform>();
        ovRect.Stretch();
        overlay = ov.AddComponent<Image>();
        overlay.Color = new Color(0.05f, 0.05f, 0.12f, 0.6f);
        // The image is stretched over the whole canvas, so it is kept out of hit testing and does
        // not take clicks meant for buttons.
        overlay.RaycastTarget = false;

        // 2. HUD line, on a plate, in the layer that hides under every overlay screen.
        hudLayer = Host.CreateNode("HudLayer", hud);
        hudLayer.AddComponent<RectTransform>().Stretch();
        hudPlate = Plate(hudLayer, "HudPlate");
        hudText = Kit.MakeText(hudLayer, 38, Alignment.UpperCenter, new Vector2(0.5f, 1f), new Vector2(0f, -24f));

        // 3. Hearts, on a plate.
        heartPlate = Plate(hudLayer, "HeartPlate");
        for (int i = 0; i < 5; i++)
        {
            Node h = Host.CreateNode("Heart" + i, hudLayer);
            var r = h.AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 1f);
            r.SizeDelta = new Vector2(72f, 64f);
            // Hearts run from right to left: heart 0 is 30 units from the right edge and heart 4
            // is 358. The step of 82 leaves 10 units between hearts 72 wide.
            r.AnchoredPosition = new Vector2(-30f - 82f * i, -84f);
            var img = h.AddComponent<Image>();
            img.Sprite = Art.Heart;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            h.SetActive(false);
            heartImgs[i] = img;
        }

        // 4. Message board.
        Image board = Kit.ArtImage(hud, "MessageBoard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero);
        if (Kit.UISprite("panel_chalk", Vector4.Zero) == null)
        {
            // The image node has already been made by now, so without the art it is destroyed
            // again. The null left in msgBoard also tells BuildOverlayButtons to place its buttons
            // lower.
            Host.Destroy(board.Node);
            msgBoard = null;
        }
        else
        {
            msgBoard = board.Node;
            msgBoard.SetActive(false);
            NarrowBoardOf(board, NarrowOverlayBoard, NarrowOverlayBoardPos);
        }

        // 5. Message label.
        messageText = Kit.MakeText(hud, 60, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f));

        // 6. Speech bubble, in the HUD layer (drawn under the overlay screens, which hide the layer).
        Node b = Host.CreateNode("Bubble", hudLayer);
        var br = b.AddComponent<RectTransform>();
        br.AnchorMin = br.AnchorMax = br.Pivot = new Vector2(0.5f, 1f);
        br.AnchoredPosition = new Vector2(0f, -95f);
        br.SizeDelta = new Vector2(BubbleWidth, BubbleHeight);
        var bimg = b.AddComponent<Image>();
        bimg.Color = new Color(1f, 0.98f, 0.92f, 0.95f);
        bimg.RaycastTarget = false;
        var outline = b.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0.38431373f, 0.2f, 1f);
        outline.EffectDistance = new Vector2(5f, -5f);
        var skin = Kit.UISprite("bubble", new Vector4(55f, 55f, 55f, 55f));
        // The plain box with its tint and outline is the fallback. With the skin, the tint goes
        // back to white so the sprite keeps its own colours, and the outline is switched off.
        if (skin != null)
        {
            bimg.Sprite = skin;
            bimg.Type = ImageType.Sliced;
            bimg.Color = Color.White;
            outline.Enabled = false;
        }
        Label line = Kit.MakeText(b, 50, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero);
        line.Color = new Color(0.22745098f, 0.14117648f, 0.07058824f, 1f);
        RemoveShadow(line);
        // Leaves 20 units free at each side and 5 above and below inside the 1300 by 150 bubble;
        // change it along with BubbleWidth and BubbleHeight.
        line.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1260f, 140f);
        bubble = b;
        bubbleText = line;
        b.SetActive(false);

        // 7.
        BuildMenus(hud);
        BuildTouchControls(hud);
        BuildOverlayButtons(hud);
        BuildMuteBadge(hud);
        BuildCorner(hud);
    }

    private const float BubbleWidth = 1300f, BubbleHeight = 150f;

    internal void RemoveShadow(Label label) => Host.Destroy(label.Node.GetComponent<Shadow>());

    private const float WalkButtonsBottom = 40f, WalkButtonSize = 200f; // canvas units

    /// <summary>Canvas units above the window's bottom edge that the ← and → buttons reach.</summary>
    public const float WalkButtonsTop = WalkButtonsBottom + WalkButtonSize;

    public void BuildTouchControls(Node root)
    {
        touchPanel = Host.CreateNode("TouchControls", root);
        touchPanel.AddComponent<RectTransform>().Stretch();
        Kit.TouchBtn(touchPanel, "left", "←", null, Vector2.Zero, new Vector2(40f, WalkButtonsBottom), WalkButtonSize);
        Kit.TouchBtn(touchPanel, "right", "→", null, Vector2.Zero, new Vector2(270f, WalkButtonsBottom), WalkButtonSize);
        Kit.TouchBtn(touchPanel, "jump", "↑", null, new Vector2(1f, 0f), new Vector2(-40f, 60f), 230f);
        Kit.TouchBtn(touchPanel, "water", "", Art.Water, new Vector2(1f, 0f), new Vector2(-300f, 40f), 190f);
        // A child of the root and not of touchPanel, so it can be shown or hidden apart from the
        // walking, jumping and water buttons.
        pauseTouch = Kit.TouchBtn(root, "pause", "II", null, new Vector2(1f, 1f), new Vector2(-30f, -30f), 120f);
        touchPanel.SetActive(false);
        pauseTouch.SetActive(false);
    }

    public void BuildOverlayButtons(Node root)
    {
        overlayButtons = Host.CreateNode("OverlayButtons", root);
        overlayButtons.AddComponent<RectTransform>();
        // Depends on msgBoard, so the board step of BuildHUD has to come first.
        float y = msgBoard != null ? -305f : -400f;
        ovBtnA = Kit.MakeButton(overlayButtons, "", new Vector2(250f, y), new Vector2(440f, 140f), Rgb(39, 174, 96), 46, () => Choose(ovActA), out ovLabelA);
        ovBtnB = Kit.MakeButton(overlayButtons, "", new Vector2(-250f, y), new Vector2(440f, 140f), Rgb(47, 128, 237), 46, () => Choose(ovActB), out ovLabelB);
        BuildReviewButton(y);
        overlayButtons.SetActive(false);

        homeBtn = Kit.MakeButton(root, Arabic.Fix("القائمة"), Vector2.Zero, new Vector2(230f, 90f), Rgb(47, 128, 237), 38, game.CornerMenuPressed, out homeLabel);
        var hr = homeBtn.Node.GetComponent<RectTransform>()!;
        hr.AnchorMin = hr.AnchorMax = hr.Pivot = new Vector2(0f, 1f);
        hr.AnchoredPosition = new Vector2(24f, -20f);
        homeBtn.Node.SetAsLastSibling();
        homeBtn.Node.SetActive(false);
    }

    /// <summary>A click or tap on one of the two choice buttons (ignored while an end screen is still quiet).</summary>
    private void Choose(Action? act)
    {
        if (!game.EndScreenLocked) act?.Invoke();
    }

    /// <summary>The HUD line and hearts, every frame; the text is rebuilt only when a value changed.</summary>
    internal void UpdateHud()
    {
        // Nothing to update until BuildHUD has made the label.
        if (hudText == null) return;
        bool shown = game.ShowsHud;
        if (hudText.Enabled != shown) hudText.Enabled = shown;
        // The corner button: "menu" everywhere, "quit" on the main menu where the platform lets an app quit.
        if (homeBtn != null) SetShown(homeBtn.Node, !game.InMenu || (Host.App.CanQuit && !game.QuitAsked && !CornerUp));
        UpdateCorner(shown);
        bool quits = game.InMenu;
        if (homeLabel != null && quits != cornerQuits)
        {
            cornerQuits = quits;
            homeLabel.Text = Arabic.Fix(quits ? "خروج" : "القائمة");
        }

        IReadOnlyList<CounterLine> counters = game.Stage.HudCounters;
        // Left at 0 on stages whose line has no living-trees counter, so a change in that number
        // does not cause a rebuild there.
        int alive = StageDefinition.Shows(counters, Counter.TreesAlive) ? game.Run.Count(Counter.TreesAlive) : 0;
        // A value newly added to the line must go into this key too, or the line keeps showing the
        // old number until something else changes. Time is rounded up to whole seconds, as in the
        // line itself: 12.3 and 12.9 both give 13, so the clock causes no rebuild between seconds.
        var key = new HudKey(game.StageIndex, game.AutoMode, alive, game.Run.TreesTotal, game.Run.LitterCleaned,
            game.Run.TreesPlanted, game.Run.HolesTotal, game.Run.BordersStopped, game.AnsweredRight, game.GradeLevel, game.Run.Score, game.Run.Coins, (int)MathF.Ceiling(game.Run.TimeLeft), game.Gentle);
        if (!hudKnown || key != lastHud)
        {
            hudKnown = true;
            lastHud = key;
            ShowHudLine();
            hudFullWidth = -1f;
        }

        // At least three hearts show and at most the array's length. With 1 life, three show, one
        // white and two dim; with 4 lives, four show, all white; with 7, five show.
        int v = Math.Min(Math.Max(game.Run.Lives, 3), heartImgs.Length);
        for (int i = 0; i < heartImgs.Length; i++)
        {
            Image? h = heartImgs[i];
            if (h == null) continue;
            bool on = shown && i < v;
            if (h.Node.ActiveSelf != on) h.Node.SetActive(on);
            Color c = i < game.Run.Lives ? Color.White : HeartDim;
            if (h.Color != c) h.Color = c;
        }

        // Runs last, so the layout works with this frame's text and visible hearts.
        LayoutScreen();
    }

    /// <summary>The unshaped HUD line for the current values.</summary>
    internal string HudLine() => new(WriteHudLine());

    /// <summary>
    /// Reused between calls to avoid a new string on each rebuild. Room may swap it for a larger
    /// array, so take a span of it only after the last Put.
    /// </summary>
    private char[] hudChars = new char[128];
    private int hudLength;
    private readonly Arabic.Shaper hudShaper = new();

    /// <summary>The unshaped HUD line written into a kept buffer (valid until the next call).</summary>
    private ReadOnlySpan<char> WriteHudLine()
    {
        hudLength = 0;
        IReadOnlyList<CounterLine> counters = game.Stage.HudCounters;
        for (int i = 0; i < counters.Count; i++)
        {
            CounterLine c = counters[i];
            if (i > 0) Put("      ");
            Put(c.Label).Put(" ").Put(game.Run.Count(c.Value));
            // A counter with a total reads like "label 3/5", one without it like "label 3".
            if (c.OutOf is Counter of) Put("/").Put(game.Run.Count(of));
        }
        // Automatic play shows right answers and the grade's name in place of score, coins and
        // clock; gentle mode drops just the clock.
        if (game.AutoMode) Put("      إجابات صحيحة ").Put(game.AnsweredRight).Put("      ").Put(MathBank.LevelNames[game.GradeLevel]);
        else
        {
            Put("      النقاط ").Put(game.Run.Score).Put("      الدنانير ").Put(game.Run.Coins);
            if (!game.Gentle) Put("      الوقت ").Put((int)MathF.Ceiling(game.Run.TimeLeft));
        }
        return hudChars.AsSpan(0, hudLength);
    }

    private Screens Put(ReadOnlySpan<char> part)
    {
        Room(part.Length);
        part.CopyTo(hudChars.AsSpan(hudLength));
        hudLength += part.Length;
        return this;
    }

    // Formatted as string.Format formats an int (current culture).
    private Screens Put(int value)
    {
        // TryFormat fails when the digits do not fit, and the loop then grows the buffer and tries
        // again. With 125 of 128 characters used, Room(128) needs 253 and makes the buffer 256
        // long.
        int written;
        while (!value.TryFormat(hudChars.AsSpan(hudLength), out written)) Room(hudChars.Length);
        hudLength += written;
        return this;
    }

    private void Room(int more)
    {
        // Array.Resize copies the text written so far. Doubling keeps regrowth rare, while the
        // larger of the two sizes covers a long part: 120 used plus 200 more gives 320, not 256.
        if (hudLength + more > hudChars.Length) Array.Resize(ref hudChars, Math.Max(hudLength + more, 2 * hudChars.Length));
    }
}
