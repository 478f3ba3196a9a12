/*
 * Checks which node receives pointer events, in what order, and how Button reacts to them. Scene
 * owns a test host, a canvas and one shared list; its targets carry a Recorder that writes to that
 * list, so the order of calls across different nodes can be compared. A test sends presses, moves
 * and releases in canvas coordinates, runs a frame and then reads the log. Hover and press are
 * tracked per pointer id, and the last field of a log line shows which node held the press at that
 * moment.
 */
using System.Numerics;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiPointerTests
{
    /// <summary>Logs every pointer call as "name:kind:pointer:pressTarget".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        /// <summary>
        /// Has no usable default: it must be set straight after AddComponent, before an event can
        /// reach the node.
        /// </summary>
        public List<string> log = null!;
        public bool throwOnDown;

        /// <summary>
        /// A dash means no press was held, as on entering before the press or leaving after the
        /// release. Two recorders on one node write identical lines, because the node's name is all
        /// that identifies them.
        /// </summary>
        private void Add(string kind, PointerEventArgs e) => log.Add($"{Node.Name}:{kind}:{e.PointerId}:{e.PressTarget?.Name ?? "-"}");

        public void OnPointerDown(PointerEventArgs e)
        {
            // Logged before the throw, so the list shows that the failing handler was reached.
            Add("down", e);
            if (throwOnDown) throw new InvalidOperationException("boom");
        }

        public void OnPointerUp(PointerEventArgs e) => Add("up", e);
        public void OnPointerEnter(PointerEventArgs e) => Add("enter", e);
        public void OnPointerExit(PointerEventArgs e) => Add("exit", e);
        public void OnPointerClick(PointerEventArgs e) => Add("click", e);
    }

    private sealed class Scene : IDisposable
    {
        public readonly TestHost t = TestHost.Create();
        public readonly List<string> log = new();
        public readonly Node canvas;

        /// <summary>
        /// Field initialisers run before the constructor's body, so the host exists by the time the
        /// canvas is created.
        /// </summary>
        public Scene() => canvas = t.Host.Ui.CreateCanvas("HUD");

        /// <summary>
        /// The centre counts from the parent's bottom left corner; without a parent that is the
        /// canvas, so it equals the canvas point.
        /// </summary>
        public Image Target(string name, Vector2 center, Vector2 size, Node? parent = null)
        {
            Image img = Box(parent ?? canvas, name, center, size);
            img.Node.AddComponent<Recorder>().log = log;
            return img;
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void TheTopmostRaycastTargetInDrawOrderTakesThePointer()
    {
        using var s = new Scene();
        Image below = s.Target("below", new(500, 500), new(200, 200));
        Image above = s.Target("above", new(550, 500), new(200, 200));
        // In x, below covers 400 to 600 and above 450 to 650, so 540 lies in both and the draw
        // order has to decide.
        s.t.PointerDown(1, new(540, 500));
        s.t.PointerUp(1, new(540, 500));
        s.t.Frame();
        // The exit comes with the release although the pointer did not move: lifting it ends the
        // hover too, and by then the press target is gone.
        Assert.Equal(new[] { "above:enter:1:-", "above:down:1:above", "above:up:1:above", "above:click:1:above", "above:exit:1:-" }, s.log);

        s.log.Clear();
        above.RaycastTarget = false;
        s.t.PointerDown(1, new(540, 500));
        s.t.PointerUp(1, new(540, 500));
        s.t.Frame();
        Assert.Equal(new[] { "below:enter:1:-", "below:down:1:below", "below:up:1:below", "below:click:1:below", "below:exit:1:-" }, s.log);

        s.log.Clear();
        // Made a raycast target again so that being inactive is the one reason left for passing it
        // over.
        above.RaycastTarget = true;
        above.Node.SetActive(false);
        s.t.PointerDown(2, new(540, 500));
        s.t.Frame();
        Assert.Equal(new[] { "below:enter:2:-", "below:down:2:below" }, s.log);
    }

    [Fact]
    public void PointersOutsideEveryTargetReachNothing()
    {
        using var s = new Scene();
        s.Target("a", new(500, 500), new(100, 100));
        s.t.PointerDown(1, new(900, 900));
        s.t.PointerMove(1, new(901, 900));
        s.t.PointerUp(1, new(900, 900));
        s.t.Frame();
        Assert.Empty(s.log);
    }

    [Fact]
    public void APressOnAChildWithoutHandlersGoesToTheNearestAncestorThatHasThem()
    {
        using var s = new Scene();
        Image button = s.Target("button", new(500, 500), new(300, 100));
        // The position is relative to the button, so (150, 50) is the middle of its 300 × 100
        // area.
        Image label = Box(button.Node, "label", new(150, 50), new(300, 100)); // covers the button, no handlers
        s.t.PointerDown(1, new(500, 500));
        s.t.PointerUp(1, new(500, 500));
        s.t.Frame();
        Assert.Equal(new[] { "button:enter:1:-", "button:down:1:button", "button:up:1:button", "button:click:1:button", "button:exit:1:-" }, s.log);
        // The raycast itself still returns the label. Finding the handlers is a separate step that
        // climbs from the node that was hit.
        Assert.Equal(label.Node, s.t.Host.Ui.Raycast(new(500, 500)));
    }

    [Fact]
    public void SlidingOffAButtonExitsItAndTheReleaseGoesToWhereThePressWent()
    {
        using var s = new Scene();
        s.Target("left", new(140, 140), new(200, 200));
        s.Target("right", new(370, 140), new(200, 200));
        s.t.PointerDown(1, new(140, 140));
        s.t.Frame();
        // Left ends at x 240 and right begins at 270, so 250 hits neither: left is exited before
        // right is entered.
        s.t.PointerMove(1, new(250, 140)); // the gap
        s.t.PointerMove(1, new(370, 140));
        s.t.PointerUp(1, new(370, 140));
        s.t.Frame();
        Assert.Equal(new[]
        {
            "left:enter:1:-", "left:down:1:left",
            "left:exit:1:left",
            "right:enter:1:left",
            "left:up:1:left",          // no click: released over another node
            "right:exit:1:-",
        }, s.log);
    }

    [Fact]
    public void EachPointerIdKeepsItsOwnPressAndHover()
    {
        // Jump covers x 1585 to 1815 and water 1305 to 1495, so finger 2 crosses jump and is
        // beyond both at 1900.
        using var s = new Scene();
        s.Target("jump", new(1700, 200), new(230, 230));
        s.Target("water", new(1400, 200), new(190, 190));
        s.t.PointerDown(1, new(1700, 200));            // finger 1 holds jump
        s.t.PointerDown(2, new(1400, 200));            // finger 2 presses water …
        s.t.PointerMove(2, new(1700, 200));            // … and slides across jump
        s.t.PointerMove(2, new(1900, 200));            // … and off it
        s.t.PointerUp(2, new(1900, 200));
        // Finger 1 still gets its click. The exit that finger 2 caused on jump must not cancel a
        // press held by another pointer.
        s.t.PointerUp(1, new(1700, 200));
        s.t.Frame();
        Assert.Equal(new[]
        {
            "jump:enter:1:-", "jump:down:1:jump",
            "water:enter:2:-", "water:down:2:water",
            "water:exit:2:water", "jump:enter:2:water",
            "jump:exit:2:water",                        // the press target tells the fingers apart
            "water:up:2:water",
            "jump:up:1:jump", "jump:click:1:jump", "jump:exit:1:-",
        }, s.log);
    }

    [Fact]
    public void HandlerExceptionsAreReportedAndDispatchGoesOn()
    {
        using var s = new Scene();
        Image a = s.Target("a", new(500, 500), new(100, 100));
        // Must come before the second Recorder is added, while GetComponent can find just one;
        // that one throws and the other does not.
        a.Node.GetComponent<Recorder>()!.throwOnDown = true;
        var second = a.Node.AddComponent<Recorder>();
        second.log = s.log;
        s.t.PointerDown(1, new(500, 500));
        s.t.PointerUp(1, new(500, 500));
        s.t.Frame();
        Assert.Single(s.t.Errors);
        Assert.Equal("PointerDown", s.t.Errors[0].Phase);
        Assert.Contains("a:down:1:a", s.log);
        // Two equal lines mean that the second recorder was called after the first one threw.
        Assert.Equal(2, s.log.FindAll(x => x == "a:down:1:a").Count);
        // The exception does not cancel the press either, so both recorders still get the click.
        Assert.Equal(2, s.log.FindAll(x => x == "a:click:1:a").Count);
    }

    [Fact]
    public void ButtonClicksAndTintsFollowItsState()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Image img = Box(canvas, "Button", new(500, 500), new(200, 100));
        img.Color = new Color(0.5f, 1f, 0.5f, 1f);
        var button = img.Node.AddComponent<Button>();
        // A factor above 1 brightens, and the product is not clamped: green becomes 1 · 1.08 =
        // 1.08, and red 0.5 · 1.08 = 0.54.
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        button.PressedColor = new Color(0.82f, 0.82f, 0.82f, 1f);
        button.DisabledColor = new Color(1f, 1f, 1f, 0.9f);
        int clicks = 0;
        button.AddClickHandler(() => clicks++);
        // Sits between two counting handlers, so the total of 1 + 10 = 11 shows that its exception
        // stops neither of them and is reported once.
        button.AddClickHandler(() => throw new InvalidOperationException("handler"));
        button.AddClickHandler(() => clicks += 10);
        // Nothing assigned a target: the button took the image on its own node.
        Assert.Same(img, button.TargetGraphic);

        t.PointerMove(0, new(500, 500));
        t.Frame();
        Assert.Equal(Button.State.Highlighted, button.CurrentState);
        Assert.Equal(new Color(0.54f, 1.08f, 0.54f, 1f), img.DrawColor);
        t.PointerDown(0, new(500, 500));
        t.Frame();
        Assert.Equal(Button.State.Pressed, button.CurrentState);
        Assert.Equal(new Color(0.41f, 0.82f, 0.41f, 1f), img.DrawColor);
        t.PointerUp(0, new(500, 500));
        t.Frame();
        // Normal and not Highlighted, because the release also ends the pointer's hover.
        Assert.Equal(Button.State.Normal, button.CurrentState);
        Assert.Equal(11, clicks);
        Assert.Single(t.Errors);

        button.Interactable = false;
        // Read without a frame in between, so disabling must change the tint at once. Only alpha
        // differs, 1 · 0.9.
        Assert.Equal(new Color(0.5f, 1f, 0.5f, 0.9f), img.DrawColor);
        t.PointerDown(0, new(500, 500));
        t.PointerUp(0, new(500, 500));
        t.Frame();
        Assert.Equal(11, clicks);
        Assert.Equal(Button.State.Disabled, button.CurrentState);
    }

    [Fact]
    public void AClickThatHidesItsPanelStopsFurtherEventsReachingIt()
    {
        using var s = new Scene();
        Image img = s.Target("a", new(500, 500), new(100, 100));
        var button = img.Node.AddComponent<Button>();
        button.AddClickHandler(() => img.Node.SetActive(false));
        s.t.PointerDown(1, new(500, 500));
        s.t.PointerUp(1, new(500, 500));
        // The click has hidden the node by now, so this press finds no target. The expected log
        // therefore has no second press, and no exit for the hidden node either.
        s.t.PointerDown(1, new(500, 500));
        s.t.Frame();
        Assert.Equal(new[] { "a:enter:1:-", "a:down:1:a", "a:up:1:a", "a:click:1:a" }, s.log);
        Assert.Empty(s.t.Errors);
    }
}
