using Varomil.Engine;

namespace Varomil.Game.Sprites;

public sealed partial class Art
{
    private static partial class Designs
    {
        private static readonly int[] HouseRoofs = [18, 24, 14, 28, 20, 16]; // per 8-pixel column, left to right

        // White wall with a horseshoe-arched green double door.
        internal static Color32 Portal(int x, int y)
        {
            float c = MathF.Abs(x - 15.5f);
            bool outer = (y <= 27 && c <= 9f) || InCircle(x, y, 15.5f, 28f, 10f);
            bool inner = (y <= 26 && c <= 7f) || InCircle(x, y, 15.5f, 27f, 8f);
            if (x >= 1 && x <= 30 && y <= 44 && !outer) // the wall
            {
                if (y >= 42) return H(0x2F6DB5);
                return (x + y) % 9 == 0 ? H(0xE6E0D2) : H(0xF4F0E6);
            }
            if (outer && !inner) return (x + y) % 2 == 1 ? H(0xF7C948) : H(0x006233); // door frame
            if (!inner) return Clear;
            if (c < 0.6f) return H(0x00401F); // seam between the two leaves
            if ((x == 12 || x == 19) && y == 14) return H(0xF7C948); // knobs
            return y % 6 == 0 ? H(0x004A26) : H(0x0B7A45);
        }

        // Three-lobed white cloud with a cream underside; row 0 stays clear.
        internal static Color32 Cloud(int x, int y)
        {
            if (y >= 1 && (InCircle(x, y, 8f, 6f, 5f) || InCircle(x, y, 16f, 8f, 7f) || InCircle(x, y, 24f, 6f, 5f)))
                return y < 4 ? H(0xF3E9D8) : H(0xFFFFFF);
            return Clear;
        }

        // Sand dune whose crest falls back to 4 at both ends, shaded under the right-hand slope.
        internal static Color32 Hill(int x, int y)
        {
            float h = MathF.Pow(MathF.Max(MathF.Sin(x * MathF.PI / 63f), 0f), 1.6f) * 26f + 4f;
            bool speck = (3 * x + 7 * y) % 23 == 0;
            if (y > h) return Clear;
            if (x >= 35 && !speck && y > h - (x - 34)) return H(0xD9A55E);
            return speck ? H(0xD8A45A) : H(0xEBC27E);
        }

        // Palm tree with six fronds, a fruit cluster and a gently bent trunk; stands on its bottom edge.
        internal static Color32 Palm(int x, int y)
        {
            for (int i = 0; i < 6; i++)
            {
                float th = (0.16f * i + 0.1f) * MathF.PI;
                float cos = MathF.Cos(th);
                float ex = 16f + 13f * cos, ey = 36f + 6f * MathF.Sin(th) - 5f * MathF.Abs(cos);
                if (DistToSegment(x, y, 16f, 36f, ex, ey) < 1.6f) return i % 2 == 0 ? H(0x2E8B3A) : H(0x3FA34D);
            }
            if (InCircle(x, y, 14f, 33f, 1.6f) || InCircle(x, y, 18f, 33f, 1.6f)) return H(0x8A4516); // dates
            if (y <= 36 && MathF.Abs(x - (16f + 2f * MathF.Sin(0.08f * y))) <= 1.6f)
                return y % 3 == 0 ? H(0x6B4220) : H(0x8B5A2B); // trunk
            return Clear;
        }

        // Row of white flat-roofed houses of six heights, blue windows, one green door.
        internal static Color32 House(int x, int y)
        {
            int k = HouseRoofs[x / 8], a = x % 8;
            if (y >= k) return Clear;
            if (y == k - 1) return H(0xDCD5C4); // roof edge
            if ((a == 3 || a == 4) && (y % 8 == 4 || y % 8 == 5) && y < k - 3) return H(0x2F6DB5); // windows
            if (x >= 24 && x <= 31 && a >= 2 && a <= 5 && y <= 4) // the door, its top corners cut
                return y == 4 && (a == 2 || a == 5) ? Clear : H(0x0B7A45);
            return a == 0 ? H(0xE6E0D2) : H(0xF4F0E6);
        }

        // Yellow disc with a translucent halo.
        internal static Color32 Sun(int x, int y)
        {
            float d = Dist(x, y, 15.5f, 15.5f);
            if (d > 15f) return Clear;
            return d > 12f ? Rgba(0xFFD666, 110) : H(0xFFD666);
        }

        // Green and white flag with the red crescent and star.
        internal static Color32 Flag(int x, int y)
        {
            float dx = x - 14.3f, dy = y - 7.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d <= StarR(MathF.Atan2(dy, dx) + MathF.PI / 2f, 2.6f, 1.1f)) return H(0xD21034); // star, a point towards +x
            if (InCircle(x, y, 11.5f, 7.5f, 5.2f) && !InCircle(x, y, 13.1f, 7.5f, 4.2f)) return H(0xD21034); // crescent
            return x < 12 ? H(0x006233) : H(0xFFFFFF);
        }

        // Grey flag pole, lit on its left side.
        internal static Color32 Pole(int x, int y) => x == 0 ? H(0xB0B0B8) : H(0x7B7B8A);
    }
}
