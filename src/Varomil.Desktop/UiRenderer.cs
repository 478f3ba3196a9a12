using FontStashSharp;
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
    /// Glyph atlases are 500 pixels square up to 1.5 × the canvas size (the menu's text fits in one),
    /// else 1000: like every other texture the game draws, not a power of two on either side.
    /// </summary>
    internal static int GlyphAtlasSize(float scale) => scale <= 1.5f ? 500 : 1000;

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
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = GlyphAtlasSize(scale), TextureHeight = GlyphAtlasSize(scale) });
        fs.AddFont(face.Data);
        return fs;
    }

    /// <summary>Draws the whole UI layer for a back buffer of the given size.</summary>
    /// <summary>Draws the UI layer; without text (<paramref name="text"/> false) for a twin picture that shows what lies behind every text.</summary>
    public void Draw(SpriteBatch batch, Host host, int width, int height, bool text = true)
    {
        UiSystem ui = host.Ui;
        ui.SetScreenSize(width, height);
        if (ui.Scale != fontScale)
        {
            // Text is rasterised at screen pixel sizes: a new scale makes the old glyphs useless.
            DropFonts();
            fontScale = ui.Scale;
        }
        IReadOnlyList<UiDrawCommand> commands = ui.BuildDrawList();
        if (commands.Count == 0) return;
        float scale = ui.Scale;
        sampler = null;
        for (int i = 0; i < commands.Count; i++)
        {
            UiDrawCommand c = commands[i];
            SamplerState want = c.Type == UiDrawCommand.Kind.Quad && c.Texture?.Filter == Engine.Rendering.FilterMode.Point
                ? SamplerState.PointClamp : SamplerState.LinearClamp;
            Use(batch, want, BlendState.AlphaBlend);
            if (c.Type == UiDrawCommand.Kind.Quad) DrawQuad(batch, c, scale, height);
            else if (text) DrawText(batch, c, scale, height);
        }
        if (sampler != null) batch.End();
    }

    private SamplerState? sampler;
    private BlendState? blend;

    /// <summary>Begins the batch anew when the sampling or blending changes.</summary>
    private void Use(SpriteBatch batch, SamplerState want, BlendState blending)
    {
        if (want == sampler && blending == blend) return;
        if (sampler != null) batch.End();
        batch.Begin(SpriteSortMode.Deferred, blending, want, DepthStencilState.None, RasterizerState.CullNone);
        sampler = want;
        blend = blending;
    }

    private void DrawQuad(SpriteBatch batch, in UiDrawCommand c, float scale, int height)
    {
        UiRect d = c.Dest;
        var position = new Vector2(d.X * scale, height - (d.Y + d.Height) * scale);
        var size = new Vector2(d.Width * scale, d.Height * scale);
        if (size.X <= 0f || size.Y <= 0f) return;
        if (c.Texture == null)
        {
            batch.Draw(White(), position, null, Premultiplied(c.Color), 0f, Vector2.Zero, size / WhiteSide, SpriteEffects.None, 0f);
            return;
        }
        // The world's texture cache holds every upload; its rows go bottom row first, so each quad
        // takes its source rectangle counted from the bottom and is drawn flipped upright.
        UiRect s = c.Source;
        // A picture drawn smaller than it is comes from a smaller GPU copy: k texels per pixel.
        Texture2D? tex = TextureCache.Of(device).GetWithCore(c.Texture, MathF.Max(size.X / s.Width, size.Y / s.Height), out System.Numerics.Vector2 k, out Point at, out var core);
        if (tex == null) return;
        Rectangle src = WorldRenderer.Scaled(s.X, s.Y, s.Width, s.Height, k);
        src.Offset(at);
        var quadScale = new Vector2(size.X / src.Width, size.Y / src.Height);
        if (core is { } o && c.Color.A >= 1f)
        {
            var inner = Rectangle.Intersect(src, new Rectangle(o.X, o.Y, o.Width, o.Height));
            if (inner.Width > 0 && inner.Height > 0)
            {
                DrawAroundCore(batch, tex, position, src, inner, quadScale, Premultiplied(c.Color));
                return;
            }
        }
        batch.Draw(tex, position, src, Premultiplied(c.Color), 0f, Vector2.Zero, quadScale, SpriteEffects.FlipVertically, 0f);
    }

    /// <summary>
    /// Draws a quad (flipped upright, as every UI quad) as five: its opaque core without blending
    /// (the software renderer then also drops whatever lies under it, tile by tile) and the four
    /// sides around it blended, each where the one quad would have put it. The sides and the core
    /// meet exactly: every edge is the same sum of position and texels × scale, in the same order,
    /// as the sprite batch's for the quad beside it.
    /// </summary>
    private void DrawAroundCore(SpriteBatch batch, Texture2D tex, Vector2 position, Rectangle src, Rectangle core, Vector2 scale, XnaColor color)
    {
        // Flipped, the source's last rows are drawn at the top.
        int aboveRows = src.Bottom - core.Bottom, belowRows = core.Y - src.Y;
        int leftColumns = core.X - src.X, rightColumns = src.Right - core.Right;
        float coreTop = position.Y + aboveRows * scale.Y, coreBottom = coreTop + core.Height * scale.Y;
        float coreLeft = position.X + leftColumns * scale.X, coreRight = coreLeft + core.Width * scale.X;
        Side(batch, tex, position, new Rectangle(src.X, core.Bottom, src.Width, aboveRows), scale, color);
        Side(batch, tex, new Vector2(position.X, coreTop), new Rectangle(src.X, core.Y, leftColumns, core.Height), scale, color);
        Side(batch, tex, new Vector2(coreRight, coreTop), new Rectangle(core.Right, core.Y, rightColumns, core.Height), scale, color);
        Side(batch, tex, new Vector2(position.X, coreBottom), new Rectangle(src.X, src.Y, src.Width, belowRows), scale, color);
        SamplerState sampling = sampler!;
        Use(batch, sampling, BlendState.Opaque);
        batch.Draw(tex, new Vector2(coreLeft, coreTop), core, color, 0f, Vector2.Zero, scale, SpriteEffects.FlipVertically, 0f);
        Use(batch, sampling, BlendState.AlphaBlend);
    }

    private static void Side(SpriteBatch batch, Texture2D tex, Vector2 at, Rectangle part, Vector2 scale, XnaColor color)
    {
        if (part.Width > 0 && part.Height > 0) batch.Draw(tex, at, part, color, 0f, Vector2.Zero, scale, SpriteEffects.FlipVertically, 0f);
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
        float largest = face.LargestPixelSize(GlyphAtlasSize(uiScale));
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
