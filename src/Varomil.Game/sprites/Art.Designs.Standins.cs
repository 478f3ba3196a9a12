using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Sprites;

// Drawn stand-ins for the hero and monster pictures: without them (no resource folder, a missing,
// refused or fully transparent file) the hero and every monster are drawn at the pictures' own size
// and foothold, so their boxes, and the game, are the same as with the pictures.
public sealed partial class Art
{
    /// <summary>The frames the hero is drawn with: its idle, jump and run pictures, or their drawn stand-ins.</summary>
    public sealed record HeroFrames(Sprite Idle, Sprite Jump, Sprite[] Run);

    /// <summary>The hero's frames in use (pictures when <see cref="HasHero"/>, else drawn).</summary>
    public HeroFrames Hero { get; private set; } = null!;

    // The hero pictures' size in world units: 150 × 180 pixels at HeroPPU.
    private const float HeroWidthUnits = 1.25f, HeroHeightUnits = 1.5f;

    private void LoadStandIns()
    {
        // A hero or monster picture that shows nothing counts as missing. (Only these are looked at:
        // it means decoding them at start-up, and these are small; the scenery is not checked.)
        if (HeroIdle != null && !Shows(HeroIdle))
        {
            HeroIdle = HeroJump = null;
            HeroRun = [];
        }
        else if (HeroIdle != null)
        {
            if (!Shows(HeroJump)) HeroJump = HeroIdle;
            for (int i = 0; i < HeroRun.Length; i++)
                if (!Shows(HeroRun[i])) HeroRun = [HeroIdle!];
        }
        MonFire = Shows(MonFire) ? MonFire : null;
        MonGolem = Shows(MonGolem) ? MonGolem : null;
        MonLeaf = Shows(MonLeaf) ? MonLeaf : null;
        MonTrash = Shows(MonTrash) ? MonTrash : null;
        MonSmuggler = Shows(MonSmuggler) ? MonSmuggler : null;
        MonMasked = Shows(MonMasked) ? MonMasked : null;

        if (HeroIdle != null) Hero = new HeroFrames(HeroIdle, HeroJump ?? HeroIdle, HeroRun);
        else
        {
            Sprite stride = DrawnHero(1, false, "HeroRun2");
            Hero = new HeroFrames(DrawnHero(0, false, "HeroIdle"), DrawnHero(0, true, "HeroJump"),
                [DrawnHero(-1, false, "HeroRun1"), stride, DrawnHero(2, false, "HeroRun3"), stride]);
        }

        // Sizes and footholds as the monster loaders ask of the pictures; widths as the pictures'.
        MonFire ??= DrawnMonster(1.25f, 0.03f, 0.87f, Designs.FireMonster, nameof(MonFire));
        MonGolem ??= DrawnMonster(2.1f, 0.03f, 0.83f, Designs.Golem, nameof(MonGolem));
        MonLeaf ??= DrawnMonster(1.7f, 0.06f, 0.74f, Designs.LeafMonster, nameof(MonLeaf));
        MonTrash ??= DrawnMonster(1.5f, 0.03f, 0.98f, Designs.TrashMonster, nameof(MonTrash));
        MonSmuggler ??= DrawnMonster(1.55f, 0.03f, 0.82f, (w, h) => Designs.Crosser(w, h, 0x8B5A2B, 0xE8D8B0, true), nameof(MonSmuggler));
        MonMasked ??= DrawnMonster(1.55f, 0.03f, 0.81f, (w, h) => Designs.Crosser(w, h, 0x2C3E66, 0x1B1B24, false), nameof(MonMasked));
    }

    /// <summary>Whether a sprite is there and has at least one pixel that is not fully transparent.</summary>
    private static bool Shows(Sprite? s)
    {
        if (s == null) return false;
        Texture t = s.Texture;
        if (t.NativeDecode == null || t.HasPixels) return AnyShows(t.Pixels);
        // A picture is looked at in unmanaged memory and let go at once: asking for its pixels would
        // keep them on the managed heap, at full size, until it is first drawn (a stage's monsters:
        // not before that stage), then leave them there as garbage.
        using NativePicture? picture = t.TakeDecoded();
        return picture != null && AnyShows(picture.Pixels);
    }

    private static bool AnyShows(ReadOnlySpan<Color32> pixels)
    {
        foreach (Color32 c in pixels)
            if (c.A != 0) return true;
        return false;
    }

    private static Sprite DrawnHero(int stride, bool air, string name)
    {
        int w = (int)MathF.Round(HeroWidthUnits * FallbackPPU), h = (int)MathF.Round(HeroHeightUnits * FallbackPPU);
        Sprite s = Make(w, h, Designs.StandInHero(w, h, stride, air), HeroFootY / HeroHeightUnits, name);
        return Sprite.Create(s.Texture, s.Pivot, h / HeroHeightUnits, name);
    }

    private static Sprite DrawnMonster(float heightUnits, float pivotY, float aspect, Func<int, int, PixelFn> design, string name)
    {
        int h = (int)MathF.Round(heightUnits * FallbackPPU);
        int w = (int)MathF.Round(h * aspect);
        Sprite s = Make(w, h, design(w, h), pivotY, name);
        return Sprite.Create(s.Texture, s.Pivot, h / heightUnits, name);
    }

    private static partial class Designs
    {
        private static readonly Color32 Skin = H(0xF2C29B), Fez = H(0xC0392B), Shirt = H(0xF4F4F4), Shorts = H(0x2E6DB4);
        private static readonly Color32 Eye = H(0x1B1B24), EyeWhite = H(0xFFFFFF);

        /// <summary>
        /// The hero as a child in a red fez and a green and white scarf, white shirt with a red crescent,
        /// blue shorts and red shoes; <paramref name="stride"/> moves the legs apart (run frames), and in
        /// the air the knees are drawn up.
        /// </summary>
        internal static PixelFn StandInHero(int w, int h, int stride, bool air)
        {
            float cx = (w - 1) * 0.5f;
            int lift = air ? 2 : 0;
            bool Leg(int x, int y, float at) => y >= lift && y <= 6 && MathF.Abs(x - at) <= 1f;
            float back = cx - 2.5f - stride, front = cx + 2.5f + stride;
            bool Head(int x, int y) => InCircle(x, y, cx, h * 0.7f, w * 0.22f);
            bool Hat(int x, int y) => y >= h * 0.84f && y < h - 1 && MathF.Abs(x - cx) <= w * 0.13f + (h - y) * 0.12f;
            bool Body(int x, int y) => y > 6 && y <= h * 0.53f && MathF.Abs(x - cx) <= w * 0.2f;
            bool Arm(int x, int y) => y >= h * 0.3f && y <= h * 0.5f && MathF.Abs(MathF.Abs(x - cx) - w * 0.28f) <= 1f;
            bool ScarfEnd(int x, int y) => x >= cx - w * 0.32f && x <= cx - w * 0.2f && y >= h * 0.25f && y <= h * 0.55f;
            return Outlined(
                (x, y) => x >= 0 && y >= 0 && x < w && y < h
                    && (Leg(x, y, back) || Leg(x, y, front) || Body(x, y) || Arm(x, y) || Head(x, y) || Hat(x, y) || ScarfEnd(x, y)),
                (x, y) =>
                {
                    if (Hat(x, y)) return x == (int)(cx + w * 0.12f) && y < h * 0.93f ? Eye : Fez; // the tassel
                    if (Head(x, y))
                    {
                        if (y >= h * 0.7f && y <= h * 0.73f && (x == (int)(cx - 2) || x == (int)(cx + 2))) return Eye;
                        if (y == (int)(h * 0.63f) && MathF.Abs(x - cx) <= 1.5f) return Fez;        // the smile
                        return Skin;
                    }
                    if (ScarfEnd(x, y) || (y >= h * 0.5f && Body(x, y))) return y % 3 == 0 ? Shirt : H(0x1E8449);
                    if (Arm(x, y)) return Skin;
                    if (Body(x, y))
                    {
                        if (y <= 9) return Shorts;
                        return InCircle(x, y, cx + 1.5f, h * 0.4f, 2.2f) && !InCircle(x, y, cx + 2.5f, h * 0.42f, 1.8f) ? Fez : Shirt;
                    }
                    return y <= lift + 1 ? Fez : Skin; // shoes, legs
                });
        }

        /// <summary>Two round eyes with dark pupils looking ahead (to the left, where monsters walk).</summary>
        private static Color32? Eyes(int x, int y, float ex1, float ex2, float ey, float r)
        {
            if (InCircle(x, y, ex1 - r * 0.35f, ey, r * 0.5f) || InCircle(x, y, ex2 - r * 0.35f, ey, r * 0.5f)) return Eye;
            if (InCircle(x, y, ex1, ey, r) || InCircle(x, y, ex2, ey, r)) return EyeWhite;
            return null;
        }

        /// <summary>A flame with a yellow heart and two eyes.</summary>
        internal static PixelFn FireMonster(int w, int h)
        {
            float cx = (w - 1) * 0.5f;
            float Half(int y)
            {
                float v = y / (float)(h - 1);
                return v < 0.45f ? w * 0.47f * MathF.Sqrt(1f - Sq((0.45f - v) / 0.47f)) : w * 0.47f * (1f - (v - 0.45f) / 0.55f);
            }
            return Outlined(
                (x, y) => x >= 0 && y >= 0 && x < w && y < h && MathF.Abs(x - cx) <= Half(y),
                (x, y) => Eyes(x, y, cx - w * 0.17f, cx + w * 0.17f, h * 0.38f, w * 0.1f)
                    ?? (MathF.Abs(x - cx) <= Half(y) * 0.5f && y < h * 0.6f ? H(0xF7C948) : y > h * 0.7f ? H(0xD9381E) : H(0xE8672A)));
        }

        /// <summary>A block of grey stone with moss on its head and glowing eyes.</summary>
        internal static PixelFn Golem(int w, int h) => Outlined(
            (x, y) => x >= 0 && y >= 0 && x < w && y < h
                && (InRoundRect(x, y, w * 0.06f, 0f, w * 0.94f, h * 0.8f, w * 0.16f) || InCircle(x, y, (w - 1) * 0.5f, h * 0.8f, w * 0.3f)),
            (x, y) =>
            {
                float cx = (w - 1) * 0.5f, ey = h * 0.66f, r = w * 0.08f;
                if (InCircle(x, y, cx - w * 0.17f, ey, r) || InCircle(x, y, cx + w * 0.17f, ey, r)) return H(0xF7A531);
                if (y > h * 0.86f) return Dotted(x, y, 0x5DA04A, 0x3F7A32, 5);
                if (y < h * 0.45f && MathF.Abs(x - cx) < w * 0.04f) return H(0x5A5F68); // the crack down its front
                return Dotted(x, y, 0x8A8F98, 0x6B7079, 7);
            });

        /// <summary>A green leaf standing on its stalk, its midrib down the middle, with eyes.</summary>
        internal static PixelFn LeafMonster(int w, int h)
        {
            float cx = (w - 1) * 0.5f;
            float Half(int y)
            {
                float v = (y - h * 0.1f) / (h * 0.9f);
                return v < 0f ? (MathF.Abs(v) < 0.12f ? 1f : 0f) : w * 0.47f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * v)), 0.7f);
            }
            return Outlined(
                (x, y) => x >= 0 && y >= 0 && x < w && y < h && MathF.Abs(x - cx) <= Half(y),
                (x, y) => Eyes(x, y, cx - w * 0.2f, cx + w * 0.2f, h * 0.55f, w * 0.11f)
                    ?? (y < h * 0.1f || MathF.Abs(x - cx) < 0.6f ? H(0x2F7A3A) : Dotted(x, y, 0x4DB35A, 0x3E9A4A, 9)));
        }

        /// <summary>A dark rubbish bag tied at the top, with yellow eyes.</summary>
        internal static PixelFn TrashMonster(int w, int h)
        {
            float cx = (w - 1) * 0.5f;
            bool Bag(int x, int y) => InCircle(x, y, cx, h * 0.4f, w * 0.47f) && y >= 0
                || (y >= h * 0.75f && y < h && MathF.Abs(x - cx) <= w * 0.06f + (y - h * 0.75f) * 0.5f);
            return Outlined(
                (x, y) => x >= 0 && y >= 0 && x < w && y < h && Bag(x, y),
                (x, y) =>
                {
                    float ey = h * 0.46f, r = w * 0.09f;
                    if (InCircle(x, y, cx - w * 0.17f - r * 0.3f, ey, r * 0.45f) || InCircle(x, y, cx + w * 0.17f - r * 0.3f, ey, r * 0.45f)) return Eye;
                    if (InCircle(x, y, cx - w * 0.17f, ey, r) || InCircle(x, y, cx + w * 0.17f, ey, r)) return H(0xF7C948);
                    if (InCircle(x, y, cx - w * 0.22f, h * 0.62f, w * 0.1f)) return H(0x5C6E62); // the shine
                    return y > h * 0.75f ? H(0x2A352D) : H(0x3B4A3F);
                });
        }

        /// <summary>
        /// A border crosser in a long robe with a head wrap; the smuggler shows his face and carries a
        /// sack on his back, the masked one shows only his eyes.
        /// </summary>
        internal static PixelFn Crosser(int w, int h, uint robe, uint wrap, bool face)
        {
            float cx = (w - 1) * 0.52f;
            bool Head(int x, int y) => InCircle(x, y, cx, h * 0.8f, w * 0.2f);
            bool Robe(int x, int y) => y >= 2 && y <= h * 0.68f && MathF.Abs(x - cx) <= w * 0.18f + (h * 0.68f - y) * 0.06f;
            bool Feet(int x, int y) => y < 2 && MathF.Abs(MathF.Abs(x - cx) - w * 0.12f) <= 1.5f;
            bool Sack(int x, int y) => face && InCircle(x, y, cx + w * 0.3f, h * 0.5f, w * 0.2f);
            return Outlined(
                (x, y) => x >= 0 && y >= 0 && x < w && y < h && (Head(x, y) || Robe(x, y) || Feet(x, y) || Sack(x, y)),
                (x, y) =>
                {
                    if (Head(x, y))
                    {
                        bool eyes = MathF.Abs(y - h * 0.8f) <= 0.6f && MathF.Abs(MathF.Abs(x - (cx - 1f)) - w * 0.09f) <= 0.6f;
                        if (eyes) return Eye;
                        if (face) return y > h * 0.86f ? H(wrap) : H(0xC98B5E);
                        return MathF.Abs(y - h * 0.8f) <= 1.2f ? H(0xC98B5E) : H(wrap); // the slit
                    }
                    if (Sack(x, y)) return Dotted(x, y, 0xC8A26A, 0xA8824A, 6);
                    if (Feet(x, y)) return H(0x4A3020);
                    return y > h * 0.6f ? H(wrap) : (x + y) % 9 == 0 ? H(0x1B1B24) : H(robe);
                });
        }

        private static float Sq(float v) => v * v;

        private static bool InRoundRect(int x, int y, float x0, float y0, float x1, float y1, float r)
        {
            if (x < x0 || x > x1 || y < y0 || y > y1) return false;
            float dx = MathF.Max(0f, MathF.Max(x0 + r - x, x - (x1 - r)));
            float dy = MathF.Max(0f, y - (y1 - r));
            return dx * dx + dy * dy <= r * r;
        }
    }
}
