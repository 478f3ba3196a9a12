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
    private readonly Dictionary<EngineTexture, Uploaded> textures = new();
    private Texture2D? white;
    private float fontScale = -1f;

    private sealed class Uploaded
    {
        public Texture2D texture = null!;
        public int version;
    }

    public UiRenderer(GraphicsDevice device) => this.device = device;

    /// <summary>Draws the whole UI layer for a back buffer of the given size.</summary>
    public void Draw(SpriteBatch batch, Host host, int width, int height)
    {
        UiSystem ui = host.Ui;
        ui.SetScreenSize(width, height);
        if (ui.Scale != fontScale)
        {
            // Text is rasterised at screen pixel sizes: a new scale makes the old glyphs useless.
            foreach (FontSystem fs in fonts.Values) fs.Reset();
            fontScale = ui.Scale;
        }
        IReadOnlyList<UiDrawCommand> commands = ui.BuildDrawList();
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
            else DrawText(batch, c, scale, height);
        }
        if (sampler != null) batch.End();
    }

    private void DrawQuad(SpriteBatch batch, in UiDrawCommand c, float scale, int height)
    {
        UiRect d = c.Dest;
        var position = new Vector2(d.X * scale, height - (d.Y + d.Height) * scale);
        var size = new Vector2(d.Width * scale, d.Height * scale);
        if (size.X <= 0f || size.Y <= 0f) return;
        if (c.Texture == null)
        {
            batch.Draw(White(), position, null, Premultiplied(c.Color), 0f, Vector2.Zero, size, SpriteEffects.None, 0f);
            return;
        }
        Texture2D tex = Upload(c.Texture);
        UiRect s = c.Source;
        int sx = (int)MathF.Round(s.X), sw = Math.Max(1, (int)MathF.Round(s.X + s.Width) - sx);
        int top = c.Texture.Height - (int)MathF.Round(s.Y + s.Height);
        int sh = Math.Max(1, c.Texture.Height - (int)MathF.Round(s.Y) - top);
        var src = new Rectangle(sx, top, sw, sh);
        batch.Draw(tex, position, src, Premultiplied(c.Color), 0f, Vector2.Zero, new Vector2(size.X / sw, size.Y / sh), SpriteEffects.None, 0f);
    }

    private void DrawText(SpriteBatch batch, in UiDrawCommand c, float scale, int height)
    {
        if (c.Face == null || c.Text == null || c.Length <= 0 || c.PixelSize <= 0f) return;
        DynamicSpriteFont font = Font(c.Face).GetFont(c.PixelSize);
        Vector2 glyphScale = new(c.Scale.X, c.Scale.Y);
        float x = c.Origin.X * scale;
        float baseline = height - c.Origin.Y * scale;
        float y = baseline - c.Face.AscentPixels(c.PixelSize) * glyphScale.Y;
        if (glyphScale == Vector2.One)
        {
            // Whole pixels keep the glyphs sharp; the engine measured in whole pixels too.
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        font.DrawText(batch, new StringSegment(c.Text, c.Start, c.Length), new Vector2(x, y), Premultiplied(c.Color), 0f, Vector2.Zero, glyphScale);
    }

    private FontSystem Font(FontFace face)
    {
        if (fonts.TryGetValue(face, out FontSystem? fs)) return fs;
        fs = new FontSystem();
        fs.AddFont(face.Data);
        fonts[face] = fs;
        return fs;
    }

    private Texture2D White()
    {
        if (white != null) return white;
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { XnaColor.White });
        return white;
    }

    private Texture2D Upload(EngineTexture t)
    {
        if (textures.TryGetValue(t, out Uploaded? u) && u.version == t.Version) return u.texture;
        if (u == null)
        {
            u = new Uploaded { texture = new Texture2D(device, t.Width, t.Height, false, SurfaceFormat.Color) };
            textures[t] = u;
        }
        // Rows go top-down on the GPU, colours premultiplied for alpha blending.
        var data = new XnaColor[t.Width * t.Height];
        for (int y = 0; y < t.Height; y++)
        {
            int src = (t.Height - 1 - y) * t.Width, dst = y * t.Width;
            for (int x = 0; x < t.Width; x++)
            {
                Color32 p = t.Pixels[src + x];
                data[dst + x] = new XnaColor(p.R * p.A / 255, p.G * p.A / 255, p.B * p.A / 255, (int)p.A);
            }
        }
        u.texture.SetData(data);
        u.version = t.Version;
        return u.texture;
    }

    private static XnaColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        foreach (FontSystem fs in fonts.Values) fs.Dispose();
        fonts.Clear();
        foreach (Uploaded u in textures.Values) u.texture.Dispose();
        textures.Clear();
        white?.Dispose();
        white = null;
    }
}
