using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Varomil.Desktop;

/// <summary>
/// Draws the host's sprite renderers through the camera with a sprite batch: in sorting order, then
/// creation order; point or bilinear sampling per texture, always clamped; tint, mirroring, rotation
/// and pivots as the engine describes them.
/// </summary>
internal sealed class WorldRenderer
{
    private const int SweepEveryFrames = 600;
    private readonly TextureCache textures;
    private readonly DrawList list = new();
    private int framesSinceSweep;

    public WorldRenderer(GraphicsDevice device) => textures = TextureCache.Of(device);

    public TextureCache Textures => textures;

    /// <summary>Sprites drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Fills the screen with the camera's clear colour.</summary>
    public static void Clear(GraphicsDevice device, Host host) => device.Clear(ToXna(host.Camera.ClearColor, premultiply: false));

    /// <summary>
    /// Draws the world for a back buffer of the given size (the batch must not be begun), leaving out
    /// <paramref name="covered"/>: screen pixels an opaque UI picture overwrites this frame (empty: none).
    /// The world is then drawn strip by strip around that rectangle, each with the scissor set to it and
    /// only the sprites that reach into it: every other pixel gets exactly what it got drawn whole.
    /// </summary>
    public void Draw(SpriteBatch batch, Host host, int width, int height, XnaRectangle covered = default)
    {
        textures.FreeReplaced();
        Camera camera = host.Camera;
        camera.SetViewport(width, height);
        list.Collect(host);
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            SpriteRenderer r = list[i];
            Sprite sprite = r.Sprite!;
            Matrix3x2 m = r.SpriteToWorld;
            if (!ScreenPlacement.TryCompute(m, sprite, camera, width, height, out ScreenPlacement p)) continue;
            Texture2D? gpu = textures.Get(sprite.Texture, MathF.Max(MathF.Abs(p.Scale.X), MathF.Abs(p.Scale.Y)), out Vector2 k, out Microsoft.Xna.Framework.Point at, out PictureBands? bands);
            if (gpu == null) continue;
            RectI rect = sprite.Rect;
            XnaRectangle src;
            Vector2 position = p.Position, origin = p.Origin, scale = p.Scale;
            if (k == Vector2.One) src = new XnaRectangle(rect.X + at.X, rect.Y + at.Y, rect.Width, rect.Height);
            else
            {
                // A picture held smaller on the GPU: its rectangle in the copy's texels, drawn as large.
                src = Scaled(rect, k);
                src.Offset(at);
                var ratio = new Vector2((float)src.Width / rect.Width, (float)src.Height / rect.Height);
                origin *= ratio;
                scale /= ratio;
            }
            FilterMode filter = sprite.Texture.Filter;
            if (filter == FilterMode.Bilinear && p.Rotation == 0f && src.Width >= PictureBands.MinWidth && TexelPerPixel(ref position, origin, ref scale))
                filter = FilterMode.Point;
            if (count == placed.Length) Array.Resize(ref placed, Math.Max(64, count * 2));
            placed[count++] = new Placed(gpu, src, position, origin, scale, p.Rotation, ToXna(r.Color, premultiply: true),
                bands != null && p.Rotation == 0f && src == new XnaRectangle(0, 0, bands.Width, bands.Height) ? bands : null,
                filter, Reach(position, origin, scale, p.Rotation, src.Width, src.Height));
        }
        DrawnCount = count;

        Span<XnaRectangle> strips = stackalloc XnaRectangle[4];
        var screen = new XnaRectangle(0, 0, width, height);
        int n = Around(screen, covered, strips);
        if (n == 1 && strips[0] == screen) DrawPass(batch, count, screen, RasterizerState.CullNone, width);
        else
        {
            GraphicsDevice device = batch.GraphicsDevice;
            for (int s = 0; s < n; s++)
            {
                device.ScissorRectangle = strips[s];
                DrawPass(batch, count, strips[s], Scissored, width);
            }
            device.ScissorRectangle = screen;
        }

        if (++framesSinceSweep >= SweepEveryFrames)
        {
            framesSinceSweep = 0;
            textures.Sweep();
        }
    }

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "world, scissored" };

    /// <summary>A sprite placed on the screen this frame, with the pixels it can reach.</summary>
    private readonly record struct Placed(Texture2D Gpu, XnaRectangle Src, Vector2 Position, Vector2 Origin, Vector2 Scale, float Rotation,
        XnaColor Color, PictureBands? Bands, FilterMode Filter, XnaRectangle Reach);

    private Placed[] placed = [];

    /// <summary>Draws, in order, the placed sprites that reach into <paramref name="area"/>.</summary>
    private void DrawPass(SpriteBatch batch, int count, XnaRectangle area, RasterizerState rasterizer, int width)
    {
        bool begun = false;
        FilterMode filter = FilterMode.Point;
        for (int i = 0; i < count; i++)
        {
            ref readonly Placed d = ref placed[i];
            if (!d.Reach.Intersects(area)) continue;
            if (!begun || d.Filter != filter)
            {
                if (begun) batch.End();
                filter = d.Filter;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend,
                    filter == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp,
                    DepthStencilState.None, rasterizer);
                begun = true;
            }
            if (d.Bands != null) DrawBands(batch, d.Gpu, d.Bands, d.Position, d.Origin, d.Scale, d.Color, width);
            else batch.Draw(d.Gpu, d.Position, d.Src, d.Color, d.Rotation, d.Origin, d.Scale, SpriteEffects.None, 0f);
        }
        if (begun) batch.End();
    }

    /// <summary>
    /// The whole pixels a quad of w × h texels can touch, placed as the sprite batch places it (its
    /// corners at position + rotation of (corner − origin) × scale), with a pixel to spare on each side.
    /// </summary>
    internal static XnaRectangle Reach(Vector2 position, Vector2 origin, Vector2 scale, float rotation, int w, int h)
    {
        float c = rotation == 0f ? 1f : MathF.Cos(rotation), s = rotation == 0f ? 0f : MathF.Sin(rotation);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float dx = ((corner & 1) * w - origin.X) * scale.X, dy = ((corner >> 1) * h - origin.Y) * scale.Y;
            float x = position.X + dx * c - dy * s, y = position.Y + dx * s + dy * c;
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
        }
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return new XnaRectangle(int.MinValue / 2, int.MinValue / 2, int.MaxValue, int.MaxValue);
        const float limit = 1 << 24;
        int l = (int)MathF.Floor(Math.Clamp(x0, -limit, limit)) - 1, t = (int)MathF.Floor(Math.Clamp(y0, -limit, limit)) - 1;
        int r = (int)MathF.Ceiling(Math.Clamp(x1, -limit, limit)) + 1, b = (int)MathF.Ceiling(Math.Clamp(y1, -limit, limit)) + 1;
        return new XnaRectangle(l, t, r - l, b - t);
    }

    /// <summary>
    /// The up to four strips of <paramref name="screen"/> around <paramref name="covered"/> (above, below,
    /// left, right), which together cover the screen less that rectangle exactly, each pixel once;
    /// their count. Nothing covered: the screen itself.
    /// </summary>
    internal static int Around(XnaRectangle screen, XnaRectangle covered, Span<XnaRectangle> strips)
    {
        XnaRectangle c = XnaRectangle.Intersect(screen, covered);
        if (c.Width <= 0 || c.Height <= 0)
        {
            strips[0] = screen;
            return 1;
        }
        int n = 0;
        void Add(Span<XnaRectangle> to, int x, int y, int w, int h)
        {
            if (w > 0 && h > 0) to[n++] = new XnaRectangle(x, y, w, h);
        }
        Add(strips, screen.X, screen.Y, screen.Width, c.Y - screen.Y);
        Add(strips, screen.X, c.Bottom, screen.Width, screen.Bottom - c.Bottom);
        Add(strips, screen.X, c.Y, c.X - screen.X, c.Height);
        Add(strips, c.Right, c.Y, screen.Right - c.Right, c.Height);
        return n;
    }

    /// <summary>
    /// Draws a whole, unrotated picture band by band, each over its visible rows only, where the one
    /// quad would have put it. The sprite batch places a quad at its position minus origin × scale and
    /// spans it by its texels × scale; each band starts exactly where the one before ends (the same
    /// sums in the same order), so no column is drawn twice or left out. Bands wholly beside the
    /// screen are not drawn.
    /// </summary>
    internal static void DrawBands(SpriteBatch batch, Texture2D gpu, PictureBands bands, Vector2 position, Vector2 origin, Vector2 scale, XnaColor color, int width)
    {
        Vector2 o = origin * scale;
        float x = position.X - o.X, y = position.Y - o.Y;
        for (int i = 0; i < PictureBands.Count; i++)
        {
            (int bx, int bw, int by, int bh) = bands[i];
            float next = x + bw * scale.X;
            if (bh > 0 && MathF.Max(x, next) > 0f && MathF.Min(x, next) < width)
                batch.Draw(gpu, new Vector2(x, y + by * scale.Y), new XnaRectangle(bx, by, bw, bh), color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            x = next;
        }
    }

    /// <summary>
    /// True when a picture's copy is drawn one texel to a screen pixel (mirrored or not); the scale is
    /// then made exactly ±1 and the position moved by less than half a pixel, so that its corner falls
    /// on a pixel's corner. Each pixel then shows one texel whole: bilinear sampling would give the
    /// same as point sampling, at more cost to a software renderer. A wide picture is held at exactly
    /// its drawn size for this (<see cref="TextureCache.UploadSize"/>); the price is that it scrolls by
    /// whole pixels rather than blending between two as it moves.
    /// </summary>
    internal static bool TexelPerPixel(ref Vector2 position, Vector2 origin, ref Vector2 scale)
    {
        const float tolerance = 1e-4f;
        if (MathF.Abs(MathF.Abs(scale.X) - 1f) > tolerance || MathF.Abs(MathF.Abs(scale.Y) - 1f) > tolerance) return false;
        scale = new Vector2(MathF.Sign(scale.X), MathF.Sign(scale.Y));
        Vector2 corner = position - origin * scale;
        position += new Vector2(MathF.Round(corner.X), MathF.Round(corner.Y)) - corner;
        return true;
    }

    /// <summary>A texture rectangle in the texels of a copy held at <paramref name="k"/> texels per pixel.</summary>
    internal static XnaRectangle Scaled(RectI rect, Vector2 k) => Scaled(rect.X, rect.Y, rect.Width, rect.Height, k);

    /// <summary>A texture rectangle in texture pixels, in the texels of a copy held at <paramref name="k"/> texels per pixel (at least one texel each way).</summary>
    internal static XnaRectangle Scaled(float x, float y, float width, float height, Vector2 k)
    {
        int x0 = (int)MathF.Round(x * k.X), x1 = (int)MathF.Round((x + width) * k.X);
        int y0 = (int)MathF.Round(y * k.Y), y1 = (int)MathF.Round((y + height) * k.Y);
        return new XnaRectangle(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    private static XnaColor ToXna(Color c, bool premultiply)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        float k = premultiply ? a : 1f;
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * k, Math.Clamp(c.G, 0f, 1f) * k, Math.Clamp(c.B, 0f, 1f) * k, a);
    }
}
