using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Autopilot;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// Where a drawn frame's fill goes, from the engine's own draw list at 1280 × 720 (no GPU needed): for each
/// stage in automatic play, the sprites drawn, the screen covered (overdraw: drawn pixels over screen
/// pixels), how much of it is blended (pictures with any transparent texel or a tint below full alpha)
/// and how much opaque, and how often the batch must break (a change of sampling) or change texture; and
/// for the UI layer its quads, the screen they cover, its glyphs and its batches.
/// </summary>
public static class FillBench
{
    private const int Width = 1280, Height = 720;

    public static void Report(float seconds)
    {
        Console.WriteLine($"fill per frame at {Width}x{Height}, averaged over {seconds:F0} s of automatic play (seed 1)");
        Console.WriteLine($"{"stage",-8}{"sprites",9}{"overdraw",10}{"blended",9}{"opaque",8}{"batches",9}{"textures",10}{"UI quads",10}{"UI fill",9}{"UI glyphs",10}{"UI batches",11}   largest layers (share of drawn pixels)");
        for (int stage = 0; stage < 3; stage++) Console.WriteLine(Measure(stage, seconds));
    }

    private static string Measure(int stage, float seconds)
    {
        using GameTestHost t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 1);
        t.Frame();
        t.Game.StartDemo(stage, 2, MathAutopilot.DemoAnswers.Right);
        t.Seconds(2f);
        var list = new DrawList();
        var opaque = new Dictionary<Texture, bool>();
        var byName = new Dictionary<string, double>();
        double drawnPx = 0, blendedPx = 0, opaquePx = 0, sprites = 0, batches = 0, switches = 0, uiQuads = 0, uiPx = 0, uiGlyphs = 0, uiBatches = 0;
        int frames = 0;
        for (float s = 0; s < seconds; s += TestHost.Dt)
        {
            t.Frame();
            frames++;
            Camera camera = t.Host.Camera;
            camera.SetViewport(Width, Height);
            list.Collect(t.Host);
            FilterMode? filter = null;
            Texture? texture = null;
            for (int i = 0; i < list.Count; i++)
            {
                SpriteRenderer r = list[i];
                Sprite sprite = r.Sprite!;
                if (!ScreenPlacement.TryCompute(r.SpriteToWorld, sprite, camera, Width, Height, out ScreenPlacement p)) continue;
                sprites++;
                if (filter != sprite.Texture.Filter) batches++;
                if (texture != sprite.Texture) switches++;
                filter = sprite.Texture.Filter;
                texture = sprite.Texture;
                double px = OnScreen(p, sprite);
                drawnPx += px;
                bool solid = r.Color.A >= 1f && Opaque(sprite.Texture, opaque);
                if (solid) opaquePx += px;
                else blendedPx += px;
                string name = r.Node.Name;
                byName[name] = byName.GetValueOrDefault(name) + px;
            }

            // The UI layer, batched as the window draws it: a new batch at each change of sampling.
            UiSystem ui = t.Host.Ui;
            ui.SetScreenSize(Width, Height);
            IReadOnlyList<UiDrawCommand> commands = ui.BuildDrawList();
            bool? point = null;
            for (int i = 0; i < commands.Count; i++)
            {
                UiDrawCommand c = commands[i];
                bool p = c.Type == UiDrawCommand.Kind.Quad && c.Texture?.Filter == FilterMode.Point;
                if (p != point) uiBatches++;
                point = p;
                if (c.Type == UiDrawCommand.Kind.Text)
                {
                    uiGlyphs += c.Length;
                    continue;
                }
                uiQuads++;
                float w = Math.Min(c.Dest.Width * ui.Scale, Width), h = Math.Min(c.Dest.Height * ui.Scale, Height);
                if (w > 0 && h > 0) uiPx += w * h;
            }
        }
        double screen = (double)Width * Height * frames;
        string top = string.Join(", ", byName.OrderByDescending(kv => kv.Value).Take(5).Select(kv => $"{kv.Key} {kv.Value / drawnPx:P0}"));
        return FormattableString.Invariant(
            $"{Varomil.Game.Stages.StageList.Default[stage].CommandName,-8}{sprites / frames,9:F0}{drawnPx / screen,10:F2}{blendedPx / screen,9:F2}{opaquePx / screen,8:F2}{batches / frames,9:F1}{switches / frames,10:F1}{uiQuads / frames,10:F1}{uiPx / screen,9:F2}{uiGlyphs / frames,10:F0}{uiBatches / frames,11:F1}   {top}");
    }

    /// <summary>Screen pixels of the sprite's rectangle, clipped to the screen (its bounding box when turned).</summary>
    private static double OnScreen(ScreenPlacement p, Sprite sprite)
    {
        RectI rect = sprite.Rect;
        Vector2 a = p.Map(Vector2.Zero), b = p.Map(new Vector2(rect.Width, 0)), c = p.Map(new Vector2(0, rect.Height)), d = p.Map(new Vector2(rect.Width, rect.Height));
        float x0 = Math.Max(0, Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X))), x1 = Math.Min(Width, Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)));
        float y0 = Math.Max(0, Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y))), y1 = Math.Min(Height, Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
        return x1 > x0 && y1 > y0 ? (double)(x1 - x0) * (y1 - y0) : 0;
    }

    private static bool Opaque(Texture texture, Dictionary<Texture, bool> known)
    {
        if (known.TryGetValue(texture, out bool o)) return o;
        o = true;
        foreach (Color32 c in texture.Pixels)
            if (c.A < 255) { o = false; break; }
        known[texture] = o;
        return o;
    }
}
