/*
 * Measures where the interface puts things and what it shows, at several window sizes and in touch
 * and keyboard play. Shown and Board turn nodes into the rectangles a player sees, and
 * AssertApartAndInside and Inside compare these in canvas units. Layout has to run before
 * rectangles are read, since input, new text or a new state may have moved things. The later tests
 * cover text size, what hides under overlay screens, and the speaker button by pointer and by
 * keys.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

/// <summary>What is on screen at each supported window size: the HUD and the overlay screens never overlap or leave the window.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Slack in canvas units, so that rounding at touching edges doesn't count as an overlap or as
    /// leaving the window.
    /// </summary>
    private const float Tol = 0.5f;

    /// <summary>
    /// Each size comes with and without touch, because touch play adds buttons that need room.
    /// </summary>
    public static TheoryData<int, int, bool> Windows => new()
    {
        { 1280, 720, false }, { 1280, 720, true },
        { 800, 600, false }, { 800, 600, true },
        { 2560, 1080, false }, { 2560, 1080, true },
        { 480, 700, false }, { 480, 700, true },
    };

    private static GameTestHost Start(int w, int h, bool touch)
    {
        var t = PlayTests.StartForest(GameTestHost.ShippedResources, touch);
        // The size is set after the game has started, so the extra frame lets the screens adapt to
        // it.
        t.Host.Ui.SetScreenSize(w, h);
        t.Frame();
        return t;
    }

    /// <summary>The canvas rectangle of what a node shows: its text for labels, its box otherwise.</summary>
    private static UiRect Shown(Node node)
    {
        RectTransform rt = node.GetComponent<RectTransform>()!;
        // A label's box may be larger or smaller than its words, so for labels the preferred text
        // size is scaled to the canvas and centred on the box. Text of 200 by 40 around (300, 100)
        // gives a rectangle starting at (200, 80).
        UiRect r = rt.CanvasRect;
        if (node.GetComponent<Label>() is not Label label) return r;
        Vector2 size = label.PreferredSize * rt.CanvasScale;
        Vector2 c = r.Center;
        return new UiRect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The visible part of the chalkboard (the picture has clear margins around the board).</summary>
    private static UiRect Board(Node board)
    {
        UiRect r = board.GetComponent<RectTransform>()!.CanvasRect;
        // A sliced image fills its whole box, so no margins are taken off.
        if (board.GetComponent<Image>()!.Type == ImageType.Sliced) return r;
        // The board takes up 1560 by 879 of a 1620 by 1120 picture, starting at (30, 207). Drawn
        // 810 wide, it begins 15 from the left and is 780 wide.
        return new UiRect(r.X + r.Width * 30 / 1620, r.Y + r.Height * 207 / 1120, r.Width * 1560 / 1620, r.Height * 879 / 1120);
    }

    /// <summary>
    /// Tests each item against the canvas edges, then each pair once. The names serve only the
    /// failure messages.
    /// </summary>
    private static void AssertApartAndInside(GameTestHost t, params (string Name, UiRect Rect)[] items)
    {
        Vector2 canvas = t.Host.Ui.CanvasSize;
        foreach (var (name, r) in items)
            Assert.True(r.X >= -Tol && r.Y >= -Tol && r.X + r.Width <= canvas.X + Tol && r.Y + r.Height <= canvas.Y + Tol,
                $"{name} {r} leaves the {canvas} canvas");
        for (int i = 0; i < items.Length; i++)
            for (int j = i + 1; j < items.Length; j++)
            {
                UiRect a = items[i].Rect, b = items[j].Rect;
                // Two rectangles overlap when they cross on both axes by more than the slack. If a
                // ends at 100, b starting at 99.6 passes, while b starting at 99 counts as
                // crossing on that axis.
                bool overlap = a.X < b.X + b.Width - Tol && b.X < a.X + a.Width - Tol && a.Y < b.Y + b.Height - Tol && b.Y < a.Y + a.Height - Tol;
                Assert.False(overlap, $"{items[i].Name} {a} overlaps {items[j].Name} {b}");
            }
    }

    private static (string, UiRect) Item(string name, Node? node) => (name, Shown(node!));

    [Theory]
    [MemberData(nameof(Windows))]
    public void PlayPauseAndEndScreensKeepTheirElementsApartAndInTheWindow(int w, int h, bool touch)
    {
        using var t = Start(w, h, touch);
        PlatformerGame g = t.Game;
        // Five lives, a six-digit score, the mute sign and a two-line speech make the elements
        // about as crowded as play gets.
        g.Run.Lives = 5;
        g.Run.Score = 123456;
        g.SetMuted(true);
        g.Voice.Say("test", "اضغط زر الرش باش تضرب بالسلاح الجديد!\nشوف شوف! مهرّب جاي بالسلعة!", false, true, 0f);
        t.Frames(2);
        t.Host.Ui.Layout();

        var play = new List<(string, UiRect)>
        {
            Item("home", g.Screens.homeBtn!.Node), Item("mute", g.Screens.muteBadge), Item("hud line", g.Screens.hudPlate!.Node),
            Item("hearts", g.Screens.heartPlate!.Node), Item("bubble", g.Voice.Bubble),
        };
        // Hidden elements would make the layout checks pass without meaning, so the bubble, the
        // fifth heart and the HUD text must really be showing.
        Assert.True(g.Voice.Bubble!.ActiveInHierarchy && g.Screens.heartImgs[4]!.Node.ActiveInHierarchy && g.Screens.hudText!.Node.ActiveInHierarchy);
        // The text of the HUD line lies on its plate, the hearts on theirs.
        Assert.True(Inside(Shown(g.Screens.hudText.Node), Shown(g.Screens.hudPlate.Node)));
        for (int i = 0; i < 5; i++) Assert.True(Inside(Shown(g.Screens.heartImgs[i]!.Node), Shown(g.Screens.heartPlate.Node)), "heart " + i);
        if (touch)
            foreach (Node b in g.Screens.touchPanel!.Children.Append(g.Screens.pauseTouch!)) play.Add(Item(b.Name, b));
        AssertApartAndInside(t, [.. play]);

        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Paused, g.state);
        AssertOverlay(t);

        // The second Escape resumes play, so that the game over screen is reached from play and
        // not from the pause.
        t.Tap(Key.Escape); t.Frame();
        g.EndGame(false);
        t.Frame();
        Assert.Equal(State.GameOver, g.state);
        AssertOverlay(t);
    }

    /// <summary>
    /// The inner rectangle may stick out by half a unit on each side, the same slack as in the
    /// overlap check.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>Under an overlay screen only the screen, the home button and the mute sign show, apart; the board holds the rest.</summary>
    private static void AssertOverlay(GameTestHost t)
    {
        PlatformerGame g = t.Game;
        t.Host.Ui.Layout();
        Assert.False(g.Screens.hudLayer!.ActiveInHierarchy);
        UiRect board = Board(g.Screens.msgBoard!);
        // Checked in two groups, because the message lies on the board and would count as
        // overlapping it.
        AssertApartAndInside(t, ("home", Shown(g.Screens.homeBtn!.Node)), ("mute", Shown(g.Screens.muteBadge!)), ("board", board));
        AssertApartAndInside(t, ("message", Shown(g.Screens.messageText!.Node)), ("button A", Shown(g.Screens.ovBtnA!.Node)), ("button B", Shown(g.Screens.ovBtnB!.Node)));
        Assert.True(Inside(Shown(g.Screens.messageText!.Node), board), $"message {Shown(g.Screens.messageText.Node)} off the board {board}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 700)]
    public void MenuPanelsFitUnderTheHomeButtonAndInTheWindow(int w, int h)
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources);
        t.Host.Ui.SetScreenSize(w, h);
        t.Frame();
        t.Game.SetMuted(true);
        t.Frame();
        t.Host.Ui.Layout();
        var menu = new List<(string, UiRect)> { Item("mute", t.Game.Screens.muteBadge) };
        // Takes buttons and labels with text; an empty label shows nothing and could fail the
        // check for no visible reason.
        foreach (Node n in t.Game.Screens.menuPanel!.Children)
            if (n.GetComponent<Button>() != null || (n.GetComponent<Label>() is Label l && l.Text.Length > 0)) menu.Add(Item(n.Name, n));
        AssertApartAndInside(t, [.. menu]);

        // Automatic play is chosen because only that way leads through both the stage panel and
        // the grade panel.
        t.Tap(Key.D2); t.Frame();
        t.Host.Ui.Layout();
        AssertPanel(t, t.Game.Screens.stagePanel!);
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.LevelSelect, t.Game.state);
        t.Host.Ui.Layout();
        AssertPanel(t, t.Game.Screens.levelPanel!);
    }

    /// <summary>A chalkboard panel: its board clear of the home button; its buttons and texts on the board and apart.</summary>
    private static void AssertPanel(GameTestHost t, Node panel)
    {
        // Relies on the board being the panel's first child. The rest are taken as buttons or
        // texts that must lie on it, so a new child of a panel is checked here too.
        Node boardNode = panel.Children[0];
        UiRect board = Board(boardNode);
        AssertApartAndInside(t, ("home", Shown(t.Game.Screens.homeBtn!.Node)), ("mute", Shown(t.Game.Screens.muteBadge!)), ("board", board));
        var parts = new List<(string, UiRect)>();
        foreach (Node n in panel.Children)
        {
            if (n == boardNode) continue;
            UiRect r = Shown(n);
            Assert.True(Inside(r, board), $"{n.Name} {r} off the board {board}");
            parts.Add((n.Name, r));
        }
        AssertApartAndInside(t, [.. parts]);
    }

    [Theory]
    [InlineData(480, 700, Key.D1)]
    [InlineData(480, 700, Key.D3)]  // the desert's HUD line is the longest: it takes two lines
    [InlineData(800, 600, Key.D2)]
    public void NoTextIsDrawnBelowTheSmallestReadableSize(int w, int h, Key stage)
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources);
        t.Host.Ui.SetScreenSize(w, h);
        t.Frame();
        void AssertReadable(string screen)
        {
            t.Host.Ui.Layout();
            // Reads the draw commands instead of the labels, so that just text really drawn is
            // measured, at its font size times its vertical scale.
            foreach (var c in t.Host.Ui.BuildDrawList())
                if (c.Type == UiDrawCommand.Kind.Text)
                    Assert.True(c.PixelSize * c.Scale.Y >= Screens.MinTextPixels - 0.5f, $"{screen}: text at {c.PixelSize * c.Scale.Y} px in {w}x{h}");
        }
        AssertReadable("menu");
        t.Tap(Key.D1); t.Frame();
        AssertReadable("stages");
        t.Tap(stage); t.Frame();
        // A long score makes the HUD line wide, which is when text would be shrunk most.
        t.Game.Run.Score = 987650;
        t.Frames(2);
        AssertReadable("play");
        t.Tap(Key.Escape); t.Frame();
        AssertReadable("pause");
        t.Tap(Key.Escape); t.Frame();
        t.Game.EndGame(true);
        t.Frame();
        AssertReadable("won");
    }

    [Fact]
    public void TheBubbleAndTheHudHideUnderEveryOverlayScreen()
    {
        using var t = Start(1280, 720, touch: true);
        PlatformerGame g = t.Game;
        void Speak()
        {
            // Speaks anew before each check, so a hidden bubble is due to the screen above it and
            // not to a line that had run out.
            g.Voice.Say("test", "بسرعة! الوقت قليل!", false, true, 0f);
            t.Frame();
        }

        Speak();
        Assert.True(g.Voice.Bubble!.ActiveInHierarchy);

        // A quiz panel over play.
        Screens.SetShown(g.Screens.quizPanel, true);
        Speak();
        Assert.False(g.Voice.Bubble.ActiveInHierarchy);
        Assert.False(g.Screens.hudText!.Node.ActiveInHierarchy || g.Screens.heartImgs[0]!.Node.ActiveInHierarchy);
        // Once the panel is gone the same bubble and HUD come back, so they were hidden and not
        // ended.
        Screens.SetShown(g.Screens.quizPanel, false);
        t.Frame();
        Assert.True(g.Voice.Bubble.ActiveInHierarchy && g.Screens.hudText.Node.ActiveInHierarchy);

        // Pause, game over, then the menus.
        t.Tap(Key.Escape); t.Frame();
        Speak();
        Assert.False(g.Voice.Bubble.ActiveInHierarchy);
        t.Tap(Key.Escape); t.Frame();
        g.EndGame(false);
        Speak();
        Assert.False(g.Voice.Bubble.ActiveInHierarchy);
        g.GoToMenu();
        // The first round checks the menu and key 2 opens the stages; the second checks the stages
        // and key 1 opens the grades, which are checked after the loop.
        foreach (Key k in new[] { Key.D2, Key.D1 })
        {
            Speak();
            Assert.False(g.Voice.Bubble.ActiveInHierarchy, g.state.ToString());
            t.Tap(k); t.Frame();
        }
        Assert.Equal(State.LevelSelect, g.state);
        Speak();
        Assert.False(g.Voice.Bubble.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSpeakerButtonShowsInEveryStateAndAClickOrTapTurnsTheSoundOffAndOn(bool touch)
    {
        using var t = Start(1280, 720, touch);
        PlatformerGame g = t.Game;
        // Looked up on each call, since the button swaps its picture when the sound is turned on
        // or off.
        Sprite? Icon() => g.Screens.muteBadge!.Children[0].GetComponent<Image>()!.Sprite;
        void Press()
        {
            t.Host.Ui.Layout();
            // The position is read after a new layout, so the press lands on the button wherever
            // the current screen puts it.
            Vector2 at = g.Screens.muteBadge!.GetComponent<RectTransform>()!.CanvasRect.Center;
            t.PointerDown(0, at);
            t.PointerUp(0, at);
            t.Frame();
        }
        Assert.True(g.Screens.muteBadge!.ActiveInHierarchy);
        Assert.Equal("speaker", Icon()!.Name);
        Press();
        Assert.True(g.muted);
        Assert.Equal(0f, t.Host.Audio.Volume);
        Assert.Equal("muted", Icon()!.Name);
        // The click must act on the button alone and leave play running; the same is checked later
        // for the pause.
        Assert.Equal(State.Playing, g.state);

        g.TogglePause();
        t.Frame();
        Assert.True(g.Screens.muteBadge.ActiveInHierarchy);
        // The pause text names the M key only in keyboard play, and its wording follows the
        // current sound setting.
        if (!touch) Assert.Contains(UiKit.L("M  لتشغيل الصوت", 34), g.Screens.messageText!.Text);
        Press();
        Assert.False(g.muted);
        Assert.Equal(1f, t.Host.Audio.Volume);
        Assert.Equal(State.Paused, g.state);
        if (!touch) Assert.Contains(UiKit.L("M  لكتم الصوت", 34), g.Screens.messageText!.Text);

        g.GoToMenu();
        t.Frame();
        Assert.True(g.Screens.muteBadge.ActiveInHierarchy);
        t.Tap(Key.M); t.Frame();
        Assert.True(g.muted && g.Screens.muteBadge.ActiveInHierarchy);
        Assert.Equal("muted", Icon()!.Name);
    }

    [Fact]
    public void TheSpeakerIsTheLastFocusStopAndEnterOnItTogglesTheSound()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        FocusNavigator focus = t.Host.Ui.Focus;
        Assert.NotSame(t.Game.Screens.speakerBtn, focus.Focused);      // Enter on the menu still starts a game
        // Six presses are the limit, one per frame; the loop stops at the speaker, and the next
        // check fails if it was not reached.
        for (int i = 0; i < 6 && focus.Focused != t.Game.Screens.speakerBtn; i++) { t.Tap(Key.Left); t.Frame(); }
        Assert.Same(t.Game.Screens.speakerBtn, focus.Focused);
        t.Tap(Key.Enter); t.Frame();
        Assert.True(t.Game.muted);
        // Enter went to the focused speaker, so it didn't also start a game.
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void APointerDownAndUpInOneFrameIsAClick()
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources);
        t.Frame();
        void Tap(Node button)
        {
            t.Host.Ui.Layout();
            Vector2 at = button.GetComponent<RectTransform>()!.CanvasRect.Center;
            // Down and up are both sent before the frame runs, so the interface sees the whole
            // click at once and must not lose it.
            t.PointerDown(0, at);
            t.PointerUp(0, at);
            t.Frame();
        }

        // Takes the first menu child that is a button, which leads to the stage panel.
        Tap(t.Game.Screens.menuPanel!.Children.First(n => n.GetComponent<Button>() != null));
        Assert.Equal(State.StageSelect, t.Game.state);
        Tap(t.Game.Screens.stageBtns[0]!.Node);
        Assert.Equal(State.Playing, t.Game.state);
        t.Tap(Key.Escape); t.Frame();
        Tap(t.Game.Screens.ovBtnA!.Node);
        Assert.Equal(State.Playing, t.Game.state);
    }
}
