using System.Numerics;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Ui;

/// <summary>A direction the focus is moved in.</summary>
public enum FocusMove { Left, Right, Up, Down }

/// <summary>
/// Keyboard and gamepad focus over the buttons of the panel on screen. The game names the group of
/// buttons every frame; a new group focuses its first button in reading order (rows from the top,
/// each row right to left or left to right). Left and right walk the reading order and wrap from the
/// last button to the first; up and down go to the nearest button of the row above or below and
/// wrap from the bottom row to the top. Hidden and non-interactable buttons are skipped. The UI
/// layer draws a ring around the focused button while the highlight is shown; any pointer event
/// hides it, and the next move or press shows it again.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Gap between the button's edge and the ring, and the ring's width, in canvas units.</summary>
    public const float RingGap = 2f, RingWidth = 14f;

    /// <summary>Seconds of one pulse of the ring's colour (real time).</summary>
    public const float PulsePeriod = 1.2f;

    private const int RingPixels = 128;
    private const int RingCorner = 46; // pixels: the outer corner radius, near the button skin's
    private const int RingBorder = 52; // pixels: the nine-slice border, wider than the corner
    private static readonly Color RingDark = new(0.08f, 0.07f, 0.16f, 0.92f);
    private static readonly Color RingLight = new(1f, 0.9f, 0.32f, 1f);
    private static readonly Color PulseColor = new(1f, 0.7f, 0.1f, 1f);

    private readonly UiSystem ui;
    private readonly List<Button> group = new();
    private readonly List<Button> order = new();
    private readonly List<int> rows = new();
    private bool rightToLeft = true;
    private Button? last, afterLast;
    private bool unfocused;
    private Sprite? ring;

    internal FocusNavigator(UiSystem ui) => this.ui = ui;

    /// <summary>The focused button, or null when no group is set or none of it can be focused.</summary>
    public Button? Focused { get; private set; }

    /// <summary>False after a pointer event until the next move or press.</summary>
    public bool HighlightShown { get; private set; } = true;

    /// <summary>True while a ring is drawn around <see cref="Focused"/>.</summary>
    public bool RingVisible => HighlightShown && Focused != null && CanFocus(Focused);

    /// <summary>
    /// Names the buttons the focus moves between (null entries are ignored), and optionally one
    /// that comes after all of them wherever it stands, as a row of its own (a corner button that
    /// belongs to no panel), and a second such one after that. The same buttons as before keep the
    /// focus where it is unless it can no longer be focused; a different group focuses its first button.
    /// </summary>
    public void SetGroup(IReadOnlyList<Button?> buttons, bool rightToLeft, Button? last = null, Button? afterLast = null)
    {
        if (!SameGroup(buttons) || this.rightToLeft != rightToLeft || this.last != last || this.afterLast != afterLast)
        {
            group.Clear();
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i] is Button b) group.Add(b);
            this.rightToLeft = rightToLeft;
            this.last = last;
            this.afterLast = afterLast;
            Focused = null;
        }
        if (!unfocused && (Focused == null || !CanFocus(Focused))) FocusFirst();
    }

    /// <summary>
    /// Takes the focus off the group until the next move, which then focuses its first button: a panel
    /// where a press by reflex must not choose (a question) opens with nothing to press.
    /// </summary>
    public void LeaveUnfocused()
    {
        unfocused = true;
        Focused = null;
    }

    /// <summary>Focuses a button of the group (a choice made before, offered again); nothing happens for one outside it or that cannot be focused.</summary>
    public void FocusOn(Button b)
    {
        if (!group.Contains(b) || !CanFocus(b)) return;
        unfocused = false;
        Focused = b;
    }

    /// <summary>No panel with buttons is on screen.</summary>
    public void ClearGroup()
    {
        group.Clear();
        last = null;
        afterLast = null;
        unfocused = false;
        order.Clear();
        Focused = null;
    }

    /// <summary>Focuses the first button of the group in reading order (null when none can be focused).</summary>
    public void FocusFirst()
    {
        BuildOrder();
        Focused = order.Count > 0 ? order[0] : null;
    }

    /// <summary>
    /// Moves the focus; a hidden highlight is only shown again, without moving, and a group left
    /// unfocused gets its first button. False when nothing moved.
    /// </summary>
    public bool Move(FocusMove move)
    {
        if (unfocused)
        {
            unfocused = false;
            HighlightShown = true;
            FocusFirst();
            return Focused != null;
        }
        if (!HighlightShown)
        {
            HighlightShown = true;
            return false;
        }
        BuildOrder();
        if (order.Count == 0) return false;
        int at = Focused != null ? order.IndexOf(Focused) : -1;
        if (at < 0)
        {
            Focused = order[0];
            return true;
        }
        int next = move switch
        {
            FocusMove.Left => rightToLeft ? at + 1 : at - 1,
            FocusMove.Right => rightToLeft ? at - 1 : at + 1,
            _ => Vertical(at, move == FocusMove.Down ? 1 : -1),
        };
        next = (next % order.Count + order.Count) % order.Count;
        if (order[next] == Focused) return false;
        Focused = order[next];
        return true;
    }

    /// <summary>Clicks the focused button and shows the highlight; false when there is nothing to press.</summary>
    public bool Press()
    {
        HighlightShown = true;
        if (Focused == null || !CanFocus(Focused)) return false;
        Focused.Click();
        return true;
    }

    /// <summary>Hides the highlight (a pointer was used); the focus itself stays.</summary>
    public void HideHighlight() => HighlightShown = false;

    /// <summary>Shows the highlight again.</summary>
    public void ShowHighlight() => HighlightShown = true;

    /// <summary>Live, shown and interactable.</summary>
    public static bool CanFocus(Button b) => b.Exists && b.IsActiveAndEnabled && b.Interactable;

    private bool SameGroup(IReadOnlyList<Button?> buttons)
    {
        int k = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is not Button b) continue;
            if (k >= group.Count || group[k] != b) return false;
            k++;
        }
        return k == group.Count;
    }

    /// <summary>The index in the reading order of the nearest button in the next row that way (wrapping), or at itself.</summary>
    private int Vertical(int at, int step)
    {
        int rowCount = rows[^1] + 1;
        if (rowCount < 2) return at;
        int target = ((rows[at] + step) % rowCount + rowCount) % rowCount;
        float x = Centre(order[at]).X;
        int best = at;
        float bestDx = float.MaxValue;
        for (int i = 0; i < order.Count; i++)
        {
            if (rows[i] != target) continue;
            float dx = MathF.Abs(Centre(order[i]).X - x);
            if (dx < bestDx)
            {
                bestDx = dx;
                best = i;
            }
        }
        return best;
    }

    private static Vector2 Centre(Button b) => b.Node.GetComponent<RectTransform>()?.CanvasRect.Center ?? Vector2.Zero;

    private static float Height(Button b) => b.Node.GetComponent<RectTransform>()?.CanvasRect.Height ?? 0f;

    /// <summary>
    /// The focusable buttons in reading order, with their row numbers: sorted from the top down, a
    /// button joins the row above when its centre lies within half a button's height of that row's
    /// first centre; each row then runs right to left (or left to right). The trailing buttons, if
    /// any, come last, each as a row of its own.
    /// </summary>
    private void BuildOrder()
    {
        order.Clear();
        rows.Clear();
        for (int i = 0; i < group.Count; i++)
            if (CanFocus(group[i]) && group[i] != last && group[i] != afterLast) order.Add(group[i]);
        if (order.Count > 0) SortByRows();
        AddTrailing(last);
        AddTrailing(afterLast);
    }

    private void AddTrailing(Button? b)
    {
        if (b == null || !CanFocus(b)) return;
        order.Add(b);
        rows.Add(rows.Count > 0 ? rows[^1] + 1 : 0);
    }

    private void SortByRows()
    {
        ui.Layout();
        // Insertion sorts: a panel holds a handful of buttons and a stable order keeps ties as given.
        for (int i = 1; i < order.Count; i++)
            for (int j = i; j > 0 && Centre(order[j]).Y > Centre(order[j - 1]).Y; j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
        int row = 0, rowFirst = 0;
        for (int i = 0; i < order.Count; i++)
        {
            float below = Centre(order[rowFirst]).Y - Centre(order[i]).Y;
            if (below > 0.5f * MathF.Max(1f, MathF.Min(Height(order[i]), Height(order[rowFirst]))))
            {
                row++;
                rowFirst = i;
            }
            rows.Add(row);
        }
        for (int i = 1; i < order.Count; i++)
            for (int j = i; j > 0 && rows[j] == rows[j - 1] && Before(order[j], order[j - 1]); j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
    }

    private bool Before(Button a, Button b) => rightToLeft ? Centre(a).X > Centre(b).X : Centre(a).X < Centre(b).X;

    // ---- the ring -----------------------------------------------------------------------------

    /// <summary>The graphic the ring is drawn right after (so the button's own children, its label and badges, stay on top).</summary>
    internal Graphic? RingTarget => RingVisible ? Focused!.TargetGraphic ?? Focused.Node.GetComponent<Graphic>() : null;

    /// <summary>The ring's tint now: its light band pulses between bright yellow and gold, never white, so it shows on pale panels too.</summary>
    internal Color RingColor(float realTime)
    {
        float k = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * realTime / PulsePeriod);
        return Color.Lerp(RingLight, PulseColor, k);
    }

    /// <summary>
    /// A nine-sliced rounded ring: a light band between two dark lines, so it stands out on light and
    /// dark buttons and backgrounds alike. One canvas unit per pixel.
    /// </summary>
    internal Sprite Ring => ring ??= MakeRing();

    private static Sprite MakeRing()
    {
        const int n = RingPixels;
        var tex = new Texture(n, n, FilterMode.Bilinear, "focus ring");
        float half = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Depth of the pixel centre inside the outer rounded rectangle.
                float d = Shapes.RoundedBoxDepth(x + 0.5f - half, y + 0.5f - half, half, half, RingCorner);
                tex.SetPixel(x, y, RingPixel(d));
            }
        tex.Apply();
        return new Sprite(tex, new RectI(0, 0, n, n), new Vector2(0.5f, 0.5f), Image.ReferencePixelsPerUnit, "focus ring")
        {
            Border = new Vector4(RingBorder, RingBorder, RingBorder, RingBorder),
        };
    }

    /// <summary>The ring at a depth d inside its outer edge: dark 0–4, light 4–11, dark 11–14, then nothing.</summary>
    private static Color RingPixel(float d)
    {
        float alpha = Math.Clamp(d + 0.5f, 0f, 1f) * Math.Clamp(RingWidth - d + 0.5f, 0f, 1f);
        float light = Math.Clamp(d - 4f + 0.5f, 0f, 1f) * Math.Clamp(11f - d + 0.5f, 0f, 1f);
        Color c = Color.Lerp(RingDark, Color.White, light);
        return c.WithAlpha(c.A * alpha);
    }
}
