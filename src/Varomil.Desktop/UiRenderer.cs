using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Varomil.Engine;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using EngineColor = Varomil.Engine.Color;
using EngineTexture = Varomil.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Varomil.Desktop;

/// <summary>
/// Draws the engine's UI layer above the world: it walks the engine's draw list (quads for flat
/// colours, simple and nine-sliced images; glyph runs placed by the engine's text layout) and draws
/// the text with FontStashSharp at the pixel size the engine measured it at.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Dictionary<FontFace, FontSystem> fonts = new();
    private Texture2D? white;
    private float fontScale = -1f;

    /// <summary>
    /// Glyph atlases are 500 × 260 pixels up to 0.8 × the canvas size (a 1280 × 720 window: the glyphs
    /// of the menu and a stage fill about 200 rows, its largest text, the 110-unit title, fits, and the
    /// atlas's texture is resident whole, used or not), 500 square up to 1.5 × it, else 1000 square:
    /// like every other texture the game draws, not a power of two on either side.
    /// </summary>
    internal static (int Width, int Height) GlyphAtlasSize(float scale) => scale <= 0.8f ? (500, 260) : scale <= 1.5f ? (500, 500) : (1000, 1000);

    /// <summary>The side of the largest square glyph box an atlas of a UI scale takes.</summary>
    internal static int GlyphAtlasSide(float scale) => Math.Min(GlyphAtlasSize(scale).Width, GlyphAtlasSize(scale).Height);

    /// <param name="device">The device drawn on.</param>
    /// <param name="ahead">Font systems made ahead (off the main thread) for the faces of the first frame at a UI scale; kept while the scale holds.</param>
    public UiRenderer(GraphicsDevice device, (float Scale, Dictionary<FontFace, FontSystem> Fonts)? ahead = null)
    {
        this.device = device;
        if (ahead == null) return;
        fontScale = ahead.Value.Scale;
        fonts = ahead.Value.Fonts;
    }

    /// <summary>A font system for a face, for text drawn at a UI scale; it needs no device until it draws.</summary>
    public static FontSystem MakeFontSystem(FontFace face, float scale)
    {
        // A full atlas is followed by another.
        var fs = new FontSystem(new FontSystemSettings
        {
            TextureWidth = GlyphAtlasSize(scale).Width, TextureHeight = GlyphAtlasSize(scale).Height, FontLoader = new FaceLoader(face),
        });
        fs.AddFont(face.Data);
        return fs;
    }

    /// <summary>Gives FontStashSharp the engine's own face, which reads the font bytes in place, in place of a reader of its own over a copy of them.</summary>
    private sealed class FaceLoader(FontFace face) : IFontLoader
    {
        public IFontSource Load(byte[] data) => new FaceSource(face);
    }

    /// <summary>
    /// FontStashSharp's glyph source over an engine face, computing what its own TrueType source
    /// computes (no prefilter kernel, as the settings here ask for none), so glyphs draw the same.
    /// </summary>
    internal sealed class FaceSource(FontFace face) : IFontSource
    {
        private readonly Dictionary<long, int> kernings = new();

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            float s = face.ScaleForPixelHeight(fontSize);
            (int a, int d, int gap) = face.VerticalMetrics;
            ascent = (int)(a * s + 0.5f);
            descent = (int)(d * s - 0.5f);
            lineHeight = (int)((a - d + gap) * s + 0.5f);
        }

        public int? GetGlyphId(int codepoint)
        {
            int g = face.GlyphIndex(codepoint);
            return g == 0 ? null : g;
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            float s = face.ScaleForPixelHeight(fontSize);
            advance = (int)(face.RawAdvance(glyphId) * s + 0.5f);
            face.BitmapBox(glyphId, s, out x0, out y0, out x1, out y1);
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            face.Rasterize(glyphId, face.ScaleForPixelHeight(fontSize), buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        {
            long key = ((long)previousGlyphId << 32) | (uint)glyphId;
            if (!kernings.TryGetValue(key, out int units)) kernings[key] = units = face.RawKern(previousGlyphId, glyphId);
            return (int)(units * face.ScaleForPixelHeight(fontSize));
        }

        public void Dispose() { } // the face is shared and outlives its font systems
    }

    private IReadOnlyList<UiDrawCommand>? prepared; // the draw list of this frame, built by Cover

    /// <summary>The UI's draw list for a back buffer of the given size, built anew.</summary>
    private IReadOnlyList<UiDrawCommand> Build(UiSystem ui, int width, int height)
    {
        ui.SetScreenSize(width, height);
        if (ui.Scale != fontScale)
        {
            // Text is rasterised at screen pixel sizes: a new scale makes the old glyphs useless.
            DropFonts();
            fontScale = ui.Scale;
        }
        return ui.BuildDrawList();
    }

    /// <summary>
    /// Builds this frame's UI draw list (the next <see cref="Draw"/> draws it) and gives the screen
    /// pixels it wholly overwrites: the largest opaque core (<see cref="OpaqueCore"/>) of a picture
    /// drawn in full alpha; empty when there is none. The world need not be drawn there.
    /// </summary>
    public Rectangle Cover(Host host, int width, int height)
    {
        UiSystem ui = host.Ui;
        IReadOnlyList<UiDrawCommand> commands = prepared = Build(ui, width, height);
        float scale = ui.Scale;
        Rectangle best = Rectangle.Empty;
        var screen = new Rectangle(0, 0, width, height);
        for (int i = 0; i < commands.Count; i++)
        {
            UiDrawCommand c = commands[i];
            // A quad drawn in full alpha gives every pixel under a fully opaque texel that texel alone.
            if (c.Type != UiDrawCommand.Kind.Quad || c.Texture == null || !(c.Color.A >= 1f)) continue;
            if (c.Dest.Width * scale < OpaqueCore.MinSide / 2 || c.Dest.Height * scale < OpaqueCore.MinSide / 2) continue;
            if (!Place(c, scale, height, out Vector2 position, out Vector2 quadScale, out Texture2D? tex, out Rectangle src, out var core) || core is not { } o) continue;
            Rectangle r = Rectangle.Intersect(CoreOnScreen(position, src, quadScale, new Rectangle(o.X, o.Y, o.Width, o.Height)), screen);
            if ((long)r.Width * r.Height > (long)best.Width * best.Height) best = r;
        }
        return best;
    }

    /// <summary>
    /// The whole screen pixels that show only <paramref name="core"/> (texels of the GPU copy) of a quad
    /// of <paramref name="src"/> placed at <paramref name="position"/> and scaled by <paramref name="scale"/>,
    /// drawn flipped upright as every UI quad: their centres lie inside the core, a pixel further in
    /// for the rounding of the sprite batch's vertices. Empty when none.
    /// </summary>
    internal static Rectangle CoreOnScreen(Vector2 position, Rectangle src, Vector2 scale, Rectangle core)
    {
        Rectangle inner = Rectangle.Intersect(src, core);
        if (inner.Width <= 0 || inner.Height <= 0 || !(scale.X > 0f) || !(scale.Y > 0f)) return Rectangle.Empty;
        // Flipped: the source's last rows are drawn at the top.
        float left = position.X + (inner.X - src.X) * scale.X, right = position.X + (inner.Right - src.X) * scale.X;
        float top = position.Y + (src.Bottom - inner.Bottom) * scale.Y, bottom = position.Y + (src.Bottom - inner.Y) * scale.Y;
        if (!float.IsFinite(left + right + top + bottom)) return Rectangle.Empty;
        const float limit = 1 << 24;
        int x0 = (int)MathF.Ceiling(Math.Clamp(left, -limit, limit)) + 1, x1 = (int)MathF.Floor(Math.Clamp(right, -limit, limit)) - 1;
        int y0 = (int)MathF.Ceiling(Math.Clamp(top, -limit, limit)) + 1, y1 = (int)MathF.Floor(Math.Clamp(bottom, -limit, limit)) - 1;
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }

    /// <summary>Draws the UI layer; without text (<paramref name="text"/> false) for a twin picture that shows what lies behind every text.</summary>
    public void Draw(SpriteBatch batch, Host host, int width, int height, bool text = true)
    {
        UiSystem ui = host.Ui;
        IReadOnlyList<UiDrawCommand> commands = prepared ?? Build(ui, width, height);
        prepared = null;
        if (commands.Count == 0) return;
        float scale = ui.Scale;
        SamplerState? sampler = null;
        for (int i = 0; i < commands.Count; i++)
        {
            UiDrawCommand c = commands[i];
            SamplerState want = c.Type == UiDrawCommand.Kind.Quad && c.Texture?.Filter == Engine.Rendering.FilterMode.Point
                ? SamplerState.PointClamp : SamplerState.LinearClamp;
            if (want != sampler)
            {
                if (sampler != null) batch.End();
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, want, DepthStencilState.None, RasterizerState.CullNone);
                sampler = want;
            }
            if (c.Type == UiDrawCommand.Kind.Quad) DrawQuad(batch, c, scale, height);
            else if (text) DrawText(batch, c, scale, height);
        }
        if (sampler != null) batch.End();
    }

    private void DrawQuad(SpriteBatch batch, in UiDrawCommand c, float scale, int height)
    {
        if (c.Texture == null)
        {
            UiRect d = c.Dest;
            var size = new Vector2(d.Width * scale, d.Height * scale);
            if (size.X <= 0f || size.Y <= 0f) return;
            batch.Draw(White(), new Vector2(d.X * scale, height - (d.Y + d.Height) * scale), null, Premultiplied(c.Color), 0f, Vector2.Zero, size / WhiteSide, SpriteEffects.None, 0f);
            return;
        }
        if (Place(c, scale, height, out Vector2 position, out Vector2 quadScale, out Texture2D? tex, out Rectangle src, out _))
            batch.Draw(tex, position, src, Premultiplied(c.Color), 0f, Vector2.Zero, quadScale, SpriteEffects.FlipVertically, 0f);
    }

    /// <summary>
    /// Where a picture quad goes: its top-left corner on the screen, its scale, its GPU copy and the
    /// rectangle of it shown, and the copy's opaque core; false when it has no area or no copy.
    /// </summary>
    private bool Place(in UiDrawCommand c, float scale, int height, out Vector2 position, out Vector2 quadScale,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture2D? tex, out Rectangle src, out (int X, int Y, int Width, int Height)? core)
    {
        UiRect d = c.Dest;
        position = new Vector2(d.X * scale, height - (d.Y + d.Height) * scale);
        var size = new Vector2(d.Width * scale, d.Height * scale);
        (quadScale, tex, src, core) = (default, null, default, null);
        if (size.X <= 0f || size.Y <= 0f) return false;
        // The world's texture cache holds every upload; its rows go bottom row first, so each quad
        // takes its source rectangle counted from the bottom and is drawn flipped upright.
        UiRect s = c.Source;
        // A picture drawn smaller than it is comes from a smaller GPU copy: k texels per pixel.
        tex = TextureCache.Of(device).Get(c.Texture!, MathF.Max(size.X / s.Width, size.Y / s.Height), out System.Numerics.Vector2 k, out Point at, out core);
        if (tex == null) return false;
        src = WorldRenderer.Scaled(s.X, s.Y, s.Width, s.Height, k);
        src.Offset(at);
        quadScale = new Vector2(size.X / src.Width, size.Y / src.Height);
        return true;
    }

    private void DrawText(SpriteBatch batch, in UiDrawCommand c, float scale, int height)
    {
        if (c.Face == null || c.Text == null || c.Length <= 0 || !(c.PixelSize > 0f && float.IsFinite(c.PixelSize))) return;
        (float pixelSize, float enlarge) = GlyphSize(c.Face, c.PixelSize, fontScale);
        DynamicSpriteFont font = Font(c.Face).GetFont(pixelSize);
        Vector2 glyphScale = new Vector2(c.Scale.X, c.Scale.Y) * enlarge;
        float x = c.Origin.X * scale;
        float baseline = height - c.Origin.Y * scale;
        float y = baseline - c.Face.AscentPixels(pixelSize) * glyphScale.Y;
        if (glyphScale == Vector2.One)
        {
            // Whole pixels keep the glyphs sharp; the engine measured in whole pixels too.
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        font.DrawText(batch, new StringSegment(c.Text, c.Start, c.Length), new Vector2(x, y), Premultiplied(c.Color), 0f, Vector2.Zero, glyphScale);
    }

    /// <summary>
    /// The pixel size to rasterise text of a face at, and the factor to draw it larger by: the size
    /// asked for, unless its glyphs would not fit the atlas of this UI scale (a text floor in a tiny
    /// window asks for thousands of pixels), in which case the largest that fits, drawn enlarged.
    /// </summary>
    internal static (float PixelSize, float Enlarge) GlyphSize(FontFace face, float pixelSize, float uiScale)
    {
        float largest = face.LargestPixelSize(GlyphAtlasSide(uiScale));
        return pixelSize <= largest ? (pixelSize, 1f) : (largest, pixelSize / largest);
    }

    private FontSystem Font(FontFace face)
    {
        if (fonts.TryGetValue(face, out FontSystem? fs)) return fs;
        fs = MakeFontSystem(face, fontScale);
        fonts[face] = fs;
        return fs;
    }

    private const int WhiteSide = 3;

    private Texture2D White()
    {
        if (white != null) return white;
        // 3 × 3 rather than 1 × 1: no side a power of two (see the texture cache).
        white = new Texture2D(device, WhiteSide, WhiteSide, false, SurfaceFormat.Color);
        white.SetData(Enumerable.Repeat(XnaColor.White, WhiteSide * WhiteSide).ToArray());
        return white;
    }

    private static XnaColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Frees every glyph atlas with its GPU texture. A font system's reset only forgets its atlases
    /// and leaves their textures to the finaliser, a few megabytes a time, so the systems are made
    /// afresh instead.
    /// </summary>
    private void DropFonts()
    {
        foreach (FontSystem fs in fonts.Values)
        {
            foreach (FontAtlas atlas in fs.Atlases) atlas.Texture?.Dispose();
            fs.Dispose();
        }
        fonts.Clear();
    }

    public void Dispose()
    {
        DropFonts();
        white?.Dispose();
        white = null;
    }
}
