using System.Numerics;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Ui;

/// <summary>
/// The screen-space UI layer: the screen size and the canvas scale, the layout of every canvas, hit
/// testing, the pointer dispatcher and the draw list the backend draws.
/// The canvas is laid out in units of a 1920 × 1080 reference screen scaled by the geometric mean of
/// the width and height ratios, so a canvas unit is <see cref="Scale"/> screen pixels and the canvas
/// is <see cref="CanvasSize"/> units large (1920 × 1080 exactly when the screen has that aspect).
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private readonly Host host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> graphics = new();
    private readonly List<UiDrawCommand> commands = new();
    private readonly PointerDispatcher dispatcher;

    internal UiSystem(Host host)
    {
        this.host = host;
        dispatcher = new PointerDispatcher(host, this);
        Focus = new FocusNavigator(this);
    }

    /// <summary>Keyboard and gamepad focus over the buttons of the panel on screen.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Screen size in pixels (the backend sets it; 1920 × 1080 headless).</summary>
    public Vector2 ScreenSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas in canvas units.</summary>
    public Vector2 CanvasSize => ScreenSize / Scale;

    /// <summary>The canvas scale for a screen: √((width / 1920) · (height / 1080)).</summary>
    public static float ScaleFor(float width, float height) => MathF.Sqrt(width / ReferenceWidth * (height / ReferenceHeight));

    /// <summary>Sets the screen size in pixels; sizes below one pixel are ignored.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        ScreenSize = new Vector2(width, height);
        Scale = ScaleFor(width, height);
    }

    /// <summary>Maps a screen pixel (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => new(pixel.X / Scale, (ScreenSize.Y - pixel.Y) / Scale);

    /// <summary>Creates a root node carrying a canvas.</summary>
    public Node CreateCanvas(string name)
    {
        Node node = host.CreateNode(name);
        node.AddComponent<Canvas>();
        return node;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    /// <summary>Graphics of the last layout in draw order (later ones on top).</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>Places every node of every active canvas and lays out the labels' text.</summary>
    public void Layout()
    {
        graphics.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (!canvases[i].Exists) canvases.RemoveAt(i);
        Vector2 size = CanvasSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Node root = canvas.Node;
            RectTransform.Of(root).SetComputed(new UiRect(0f, 0f, size.X, size.Y), Vector2.Zero, Vector2.One);
            Visit(root, new UiRect(0f, 0f, size.X, size.Y), Vector2.Zero, Vector2.One);
        }
    }

    private void Visit(Node node, UiRect rect, Vector2 origin, Vector2 scale)
    {
        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                if (g is Label label) label.EnsureLayout(rect.Size, Scale);
                graphics.Add(g);
            }
        }
        HorizontalLayout? row = node.GetComponent<HorizontalLayout>();
        if (row != null && row.IsActiveAndEnabled) row.Arrange(rect);
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf || !child.Exists) continue;
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                Visit(child, rect, origin, scale);
                continue;
            }
            rt.Place(rect.Min, rect.Size, origin, scale);
            Visit(child, rt.Rect, rt.CanvasPivot, rt.CanvasScale);
        }
    }

    /// <summary>The preferred size of a node in a layout row: its first graphic's, or a row's content; zero otherwise.</summary>
    internal static Vector2 PreferredSizeOf(Node node)
    {
        Graphic? g = node.GetComponent<Graphic>();
        if (g != null) return g.PreferredSize;
        HorizontalLayout? row = node.GetComponent<HorizontalLayout>();
        return row != null ? row.PreferredSize : Vector2.Zero;
    }

    /// <summary>The node of the topmost raycast-target graphic containing a canvas point (as of the last layout), or null.</summary>
    public Node? Raycast(Vector2 point)
    {
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            Graphic g = graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform.CanvasRect.Contains(point)) return g.Node;
        }
        return null;
    }

    // ---- pointer input ---------------------------------------------------------------------------

    internal void Dispatch(IReadOnlyList<PointerEvent> events)
    {
        if (events.Count == 0) return;
        Focus.HideHighlight();
        Layout();
        for (int i = 0; i < events.Count; i++) dispatcher.Handle(events[i]);
    }

    internal void EndFrame()
    {
        if (canvases.Count > 0) Layout();
    }

    // ---- drawing ---------------------------------------------------------------------------------

    /// <summary>Lays out and lists what to draw, in order (the list is reused by the next call).</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        Layout();
        commands.Clear();
        Graphic? ringAfter = Focus.RingTarget;
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            IReadOnlyList<Component> comps = g.Node.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Shadow effect || !effect.IsActiveAndEnabled) continue;
                Color c = effect.EffectColor;
                if (effect.UseGraphicAlpha) c = c.WithAlpha(c.A * g.DrawColor.A);
                for (int j = 0; j < effect.CopyCount; j++) Emit(g, effect.CopyOffset(j), c, true);
            }
            Emit(g, Vector2.Zero, g.DrawColor, false);
            if (g == ringAfter) EmitRing(g.RectTransform);
        }
        return commands;
    }

    /// <summary>The focus ring around a button's rectangle, just outside its edge.</summary>
    private void EmitRing(RectTransform rt)
    {
        const float outset = FocusNavigator.RingGap + FocusNavigator.RingWidth;
        UiRect r = rt.Rect;
        var around = new UiRect(r.X - outset, r.Y - outset, r.Width + 2f * outset, r.Height + 2f * outset);
        EmitSliced(rt, Focus.Ring, around, Focus.RingColor(host.Time.RealTime));
    }

    private void Emit(Graphic g, Vector2 offset, Color color, bool flat)
    {
        if (g is Image image) EmitImage(image, offset, color);
        else if (g is Label label) EmitLabel(label, offset, color, flat);
    }

    private void EmitImage(Image image, Vector2 offset, Color color)
    {
        RectTransform rt = image.RectTransform;
        UiRect r = rt.Rect;
        Sprite? sprite = image.Sprite;
        if (sprite == null)
        {
            Quad(rt, null, new UiRect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height), default, color);
            return;
        }
        RectI src = sprite.Rect;
        if (!image.IsSliced)
        {
            if (image.PreserveAspect) r = FitAspect(r, new Vector2(src.Width, src.Height), rt.Pivot);
            Quad(rt, sprite.Texture, new UiRect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height), new UiRect(src.X, src.Y, src.Width, src.Height), color);
            return;
        }
        EmitSliced(rt, sprite, new UiRect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height), color);
    }

    /// <summary>Nine slices: border pixels keep their size in canvas units (shrunk together when the rect is smaller).</summary>
    private void EmitSliced(RectTransform rt, Sprite sprite, UiRect r, Color color)
    {
        RectI src = sprite.Rect;
        Vector4 b = sprite.Border;
        float unit = Image.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float l = b.X * unit, bt = b.Y * unit, rr = b.Z * unit, tp = b.W * unit;
        if (l + rr > r.Width && l + rr > 0f) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (bt + tp > r.Height && bt + tp > 0f) { float k = r.Height / (bt + tp); bt *= k; tp *= k; }
        Span<float> dx = stackalloc float[4] { r.X, r.X + l, r.X + r.Width - rr, r.X + r.Width };
        Span<float> dy = stackalloc float[4] { r.Y, r.Y + bt, r.Y + r.Height - tp, r.Y + r.Height };
        Span<float> sx = stackalloc float[4] { src.X, src.X + b.X, src.X + src.Width - b.Z, src.X + src.Width };
        Span<float> sy = stackalloc float[4] { src.Y, src.Y + b.Y, src.Y + src.Height - b.W, src.Y + src.Height };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                float w = dx[x + 1] - dx[x], h = dy[y + 1] - dy[y];
                float sw = sx[x + 1] - sx[x], sh = sy[y + 1] - sy[y];
                if (w <= 0f || h <= 0f || sw <= 0f || sh <= 0f) continue;
                Quad(rt, sprite.Texture, new UiRect(dx[x], dy[y], w, h), new UiRect(sx[x], sy[y], sw, sh), color);
            }
    }

    /// <summary>The largest rectangle of the given aspect inside r, placed by the pivot.</summary>
    internal static UiRect FitAspect(UiRect r, Vector2 content, Vector2 pivot)
    {
        if (content.X <= 0f || content.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = content.X / content.Y;
        if (aspect > r.Width / r.Height)
        {
            float h = r.Width / aspect;
            return new UiRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * aspect;
        return new UiRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Quad(RectTransform rt, Texture? texture, UiRect local, UiRect source, Color color)
    {
        UiRect dest = UiRect.FromMinMax(rt.ToCanvas(local.Min), rt.ToCanvas(local.Max));
        commands.Add(new UiDrawCommand { Type = UiDrawCommand.Kind.Quad, Texture = texture, Dest = dest, Source = source, Color = color });
    }

    private void EmitLabel(Label label, Vector2 offset, Color color, bool flat)
    {
        var face = label.Face;
        if (face == null) return;
        RectTransform rt = label.RectTransform;
        Vector2 corner = rt.Rect.Min + offset;
        string text = label.PlainText;
        IReadOnlyList<Text.GlyphRun> runs = label.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            Text.GlyphRun run = runs[i];
            Color c = flat || !run.HasColor ? color : new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * color.A);
            commands.Add(new UiDrawCommand
            {
                Type = UiDrawCommand.Kind.Text, Color = c, Text = text, Start = run.Start, Length = run.Length, Face = face,
                PixelSize = run.PixelSize, Origin = rt.ToCanvas(corner + run.Origin), Scale = rt.CanvasScale,
            });
        }
    }
}
