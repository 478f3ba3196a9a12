using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Sprites;

// Drawn stand-ins for the scenery pictures the stages place: without its picture (no resource
// folder, a missing or refused file) a tree, palm, lamp, bin, planting hole, decoration or the drone
// is still there, the same height and foothold as the picture, so the stage plays and scores the
// same. Flat colours with a dark outline, like the other generated sprites.
public sealed partial class Art
{
    /// <summary>Pixels per world unit the stand-ins are drawn at (a little finer than the tiles, as the pictures are large).</summary>
    private const float FallbackPPU = 20f;

    /// <summary>
    /// A scenery picture heightUnits tall with its pivot at pivotY, or where there is none a stand-in of
    /// the same height and pivot drawn <paramref name="aspect"/> times as wide as tall.
    /// </summary>
    private Sprite Scenery(string path, float heightUnits, float pivotY, float aspect, Func<int, int, PixelFn> design, string name)
    {
        if (ScaledPicture(path, heightUnits, pivotY) is Sprite picture) return picture;
        int h = Math.Max(4, (int)MathF.Round(heightUnits * FallbackPPU));
        int w = Math.Max(4, (int)MathF.Round(h * aspect));
        Sprite s = Make(w, h, design(w, h), pivotY, name);
        return Sprite.Create(s.Texture, s.Pivot, h / heightUnits, name);
    }

    private static partial class Designs
    {
        private static readonly Color32 Outline = H(0x2B1D14);

        /// <summary>A shape filled by <paramref name="fill"/> with a one-pixel dark outline along its edge.</summary>
        private static PixelFn Outlined(Func<int, int, bool> inside, PixelFn fill) => (x, y) =>
            !inside(x, y) ? Clear
            : !inside(x - 1, y) || !inside(x + 1, y) || !inside(x, y - 1) || !inside(x, y + 1) ? Outline
            : fill(x, y);

        private static Color32 Dotted(int x, int y, uint main, uint dot, int every) => (x * 3 + y * 5) % every == 0 ? H(dot) : H(main);

        // A round crown of three lobes over a trunk, lighter towards the top left.
        internal static PixelFn Tree(int w, int h, uint leaf, uint leafDark, uint trunk) => Outlined(
            (x, y) => x >= 0 && y >= 0 && x < w && y < h && (InTrunk(x, y, w, h * 0.45f, 0.09f) || InCrown(x, y, w, h)),
            (x, y) => InCrown(x, y, w, h) ? (y > h * 0.62f && x < w * 0.55f ? Dotted(x, y, leaf, leafDark, 11) : Dotted(x, y, leafDark, leaf, 9))
                : y % 4 == 0 ? H(0x5A3A1E) : H(trunk));

        private static bool InTrunk(int x, int y, int w, float top, float half) => y <= top && MathF.Abs(x - (w - 1) * 0.5f) <= w * half;

        private static bool InCrown(int x, int y, int w, int h) =>
            InCircle(x, y, (w - 1) * 0.5f, h * 0.68f, w * 0.36f) || InCircle(x, y, w * 0.3f, h * 0.52f, w * 0.26f) || InCircle(x, y, w * 0.7f, h * 0.52f, w * 0.26f);

        // Three stacked tiers of a fir over a short trunk.
        internal static PixelFn Pine(int w, int h) => Outlined(
            (x, y) => x >= 0 && y >= 0 && x < w && y < h && (InTrunk(x, y, w, h * 0.2f, 0.08f) || InPine(x, y, w, h)),
            (x, y) => InPine(x, y, w, h) ? Dotted(x, y, 0x1F6B3A, 0x2E8B4A, 7) : H(0x6B4220));

        private static bool InPine(int x, int y, int w, int h)
        {
            float c = MathF.Abs(x - (w - 1) * 0.5f);
            for (int tier = 0; tier < 3; tier++)
            {
                float bottom = h * (0.15f + 0.25f * tier), top = bottom + h * 0.4f;
                if (y >= bottom && y <= top && c <= (top - y) / (top - bottom) * w * (0.5f - 0.1f * tier)) return true;
            }
            return false;
        }

        // A bare grey-brown trunk with four branches.
        internal static PixelFn DeadTree(int w, int h)
        {
            float cx = (w - 1) * 0.5f;
            (float, float, float, float)[] limbs =
            [
                (cx, 0f, cx, h * 0.8f), (cx, h * 0.45f, w * 0.12f, h * 0.75f), (cx, h * 0.55f, w * 0.88f, h * 0.85f),
                (cx, h * 0.7f, w * 0.3f, h * 0.97f), (w * 0.7f, h * 0.72f, w * 0.92f, h * 0.62f),
            ];
            return Outlined((x, y) =>
            {
                if (x < 0 || y < 0 || x >= w || y >= h) return false;
                for (int i = 0; i < limbs.Length; i++)
                {
                    var (ax, ay, bx, by) = limbs[i];
                    if (DistToSegment(x, y, ax, ay, bx, by) <= (i == 0 ? w * 0.08f : w * 0.035f)) return true;
                }
                return false;
            }, (x, y) => Dotted(x, y, 0x7A6A5A, 0x5E5044, 6));
        }

        // A palm for the city and the desert: the generated palm's fronds and trunk, scaled to the size.
        internal static PixelFn PalmAt(int w, int h) => (x, y) => Palm(x * 32 / w, y * 48 / h);

        // An ellipse of a colour (rocks, bushes, holes), optionally lighter at the top.
        private static PixelFn Blob(int w, int h, uint main, uint light, float cy, float ry) => Outlined(
            (x, y) => x >= 0 && y >= 0 && x < w && y < h && InOval(x, y, (w - 1) * 0.5f, cy, w * 0.5f - 0.5f, ry),
            (x, y) => y > cy + ry * 0.35f ? H(light) : Dotted(x, y, main, light, 13));

        private static float Span(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

        private static bool InOval(float x, float y, float cx, float cy, float rx, float ry)
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        }

        internal static PixelFn Rock(int w, int h) => Blob(w, h, 0x8A8F96, 0xB5BAC0, 0f, h - 1f);

        internal static PixelFn Bush(int w, int h) => Outlined(
            (x, y) => x >= 0 && y >= 0 && x < w && y < h && (InOval(x, y, w * 0.3f, h * 0.35f, w * 0.3f, h * 0.4f)
                || InOval(x, y, w * 0.7f, h * 0.35f, w * 0.3f, h * 0.4f) || InOval(x, y, w * 0.5f, h * 0.55f, w * 0.3f, h * 0.45f)),
            (x, y) => Dotted(x, y, 0x2F8A3E, 0x4DB35A, 7));

        // The pit of a planting hole: dark earth in a lighter rim, seen from the side.
        internal static PixelFn Hole(int w, int h) => (x, y) =>
            !InOval(x, y, (w - 1) * 0.5f, h * 0.5f, w * 0.5f - 0.5f, h * 0.5f - 0.5f) ? Clear
            : InOval(x, y, (w - 1) * 0.5f, h * 0.55f, w * 0.38f, h * 0.3f) ? H(0x3A2414) : H(0x9C6B3C);

        // Blades of grass or fern leaves from the foot, fanned out.
        private static PixelFn Blades(int w, int h, int count, float thick, uint main, uint light) => Outlined(
            (x, y) =>
            {
                if (x < 0 || y < 0 || x >= w || y >= h) return false;
                for (int i = 0; i < count; i++)
                {
                    float t = count == 1 ? 0.5f : i / (count - 1f);
                    float tipX = w * (0.08f + 0.84f * t), tipY = h * (0.65f + 0.33f * (1f - MathF.Abs(t - 0.5f) * 2f));
                    if (DistToSegment(x, y, (w - 1) * 0.5f, 0f, tipX, tipY) <= thick) return true;
                }
                return false;
            },
            (x, y) => y > h * 0.5f ? H(light) : H(main));

        internal static PixelFn GrassTuft(int w, int h) => Blades(w, h, 5, 1.2f, 0x3E9B47, 0x6CC46E);

        internal static PixelFn Fern(int w, int h) => Blades(w, h, 7, 1.6f, 0x2A7A36, 0x4FAE55);

        // A tree stump: bark sides and a pale top with rings.
        internal static PixelFn Stump(int w, int h) => Outlined(
            (x, y) => x >= w * 0.12f && x < w * 0.88f && y >= 0 && y < h - 1 || x >= 0 && x < w && y >= 0 && y < h * 0.2f && InOval(x, y, (w - 1) * 0.5f, 0f, w * 0.5f, h * 0.2f),
            (x, y) => y > h * 0.78f ? ((int)Span(x, y * 3f, (w - 1) * 0.5f, (h - 1) * 3f) % 3 == 0 ? H(0xB98A55) : H(0xD9B07A)) : Dotted(x, y, 0x7A4E2A, 0x5A3A1E, 5));

        // A fallen log lying on its side, its cut end to the right.
        internal static PixelFn Log(int w, int h) => Outlined(
            (x, y) => x >= 0 && x < w && y >= 0 && y < h && (x < w - h * 0.5f ? y < h * 0.8f : InOval(x, y, w - h * 0.5f, h * 0.4f, h * 0.5f - 0.5f, h * 0.4f)),
            (x, y) => x >= w - h * 0.5f ? ((int)Span(x, y, w - h * 0.5f, h * 0.4f) % 2 == 0 ? H(0xD9B07A) : H(0xB98A55)) : Dotted(x, y, 0x7A4E2A, 0x5A3A1E, 4));

        // A street lamp: a dark green pole, a lantern and its warm light.
        internal static PixelFn Lamp(int w, int h)
        {
            float cx = (w - 1) * 0.5f;
            return Outlined(
                (x, y) => x >= 0 && x < w && y >= 0 && y < h && (MathF.Abs(x - cx) <= w * 0.07f && y < h * 0.85f
                    || y >= h * 0.8f && y < h - 1 && MathF.Abs(x - cx) <= w * 0.3f * (1f - (y - h * 0.8f) / (h * 0.25f))
                    || y < h * 0.06f && MathF.Abs(x - cx) <= w * 0.25f),
                (x, y) => y >= h * 0.82f && y < h * 0.92f ? H(0xFFE27A) : H(0x1E4D3A));
        }

        // A green street bin with a lid and a slot.
        internal static PixelFn Bin(int w, int h) => Outlined(
            (x, y) => x >= 0 && x < w && y >= 0 && y < h && (y < h * 0.85f ? x >= w * 0.1f && x < w * 0.9f : true),
            (x, y) => y >= h * 0.85f ? H(0x0B5E34) : y > h * 0.65f && y < h * 0.72f && x > w * 0.3f && x < w * 0.7f ? H(0x10281A) : Dotted(x, y, 0x0B7A45, 0x129156, 6));

        // A striped border post.
        internal static PixelFn Marker(int w, int h) => Outlined(
            (x, y) => x >= w * 0.2f && x < w * 0.8f && y >= 0 && y < h || y >= h * 0.85f && y < h && x >= 0 && x < w,
            (x, y) => y >= h * 0.85f ? H(0xD21034) : (y / Math.Max(2, h / 8)) % 2 == 0 ? H(0xFFFFFF) : H(0xD21034));

        // A young tree: a thin stem with a few leaves.
        internal static PixelFn Sapling(int w, int h) => Outlined(
            (x, y) => x >= 0 && x < w && y >= 0 && y < h && (MathF.Abs(x - (w - 1) * 0.5f) <= w * 0.06f && y < h * 0.8f
                || InOval(x, y, w * 0.3f, h * 0.6f, w * 0.22f, h * 0.12f) || InOval(x, y, w * 0.7f, h * 0.7f, w * 0.22f, h * 0.12f)
                || InOval(x, y, (w - 1) * 0.5f, h * 0.86f, w * 0.18f, h * 0.13f)),
            (x, y) => MathF.Abs(x - (w - 1) * 0.5f) <= w * 0.06f && y < h * 0.55f ? H(0x6B4220) : H(0x4DB35A));

        // A tied jute sack.
        internal static PixelFn Sack(int w, int h) => Outlined(
            (x, y) => x >= 0 && x < w && y >= 0 && y < h && (InOval(x, y, (w - 1) * 0.5f, h * 0.4f, w * 0.5f - 0.5f, h * 0.4f)
                || MathF.Abs(x - (w - 1) * 0.5f) <= w * 0.15f && y < h * 0.95f),
            (x, y) => y > h * 0.75f && y < h * 0.82f ? H(0x5A3A1E) : Dotted(x, y, 0xB08850, 0x9A7440, 5));

        // A crumpled can lying on the ground.
        internal static PixelFn Litter(int w, int h) => Blob(w, h, 0xC0392B, 0xE6E6E6, h * 0.5f, h * 0.5f - 0.5f);

        // The watching drone: a grey body, two rotors and a red eye.
        internal static PixelFn Drone(int w, int h) => Outlined(
            (x, y) => x >= 0 && x < w && y >= 0 && y < h && (InOval(x, y, (w - 1) * 0.5f, h * 0.4f, w * 0.3f, h * 0.28f)
                || y >= h * 0.8f && y < h && (x < w * 0.35f || x >= w * 0.65f) || MathF.Abs(y - h * 0.65f) <= 1f && x >= w * 0.15f && x < w * 0.85f),
            (x, y) => InOval(x, y, (w - 1) * 0.5f, h * 0.35f, w * 0.07f, h * 0.1f) ? H(0xD21034) : y >= h * 0.8f ? H(0x9AA3AD) : H(0x5D6670));
    }
}
