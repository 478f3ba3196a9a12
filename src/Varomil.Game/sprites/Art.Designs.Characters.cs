using Varomil.Engine;

namespace Varomil.Game.Sprites;

public sealed partial class Art
{
    /// <summary>
    /// The pixel designs. Each takes integer (x, y) with (0, 0) the bottom-left pixel; its rules are tried
    /// in order and the first that holds picks the colour. Geometry runs in single precision.
    /// </summary>
    private static partial class Designs
    {
        private static Color32 Rgba(uint rgb, byte alpha) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

        /// <summary>(dx/rx)² + (dy/ry)² about (cx, cy).</summary>
        private static float Ellipse(int x, int y, float cx, float cy, float rx, float ry)
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return u * u + v * v;
        }

        private static float Dist(int x, int y, float cx, float cy)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        // Ball-shaped teal creature facing right: red fez with tassel, two-coloured scarf streaming behind.
        internal static Color32 Hero(int x, int y, Color32 scarfA, Color32 scarfB, Color32 tassel)
        {
            if (x >= 5 && x <= 10 && y >= 13 && y <= 15) return y == 13 ? H(0x8A0A20) : H(0xD21034); // fez
            if (x == 11 && (y == 13 || y == 14)) return tassel;
            if (y <= 1)
            {
                if (x is 3 or 4 or 5 or 6 or 9 or 10 or 11 or 12) return H(0x2B2B3A); // feet
            }
            else if (x <= 3 && (y == 4 || y == 5))
            {
                return x % 2 == 0 ? scarfA : scarfB; // scarf ends behind the body
            }
            float e = Ellipse(x, y, 7.5f, 8f, 6.5f, 6.2f);
            if (e > 1f) return Clear;
            if (e > 0.75f) return H(0x1F5E57); // outline
            if (y >= 9 && y <= 11)
            {
                if (x == 9 || x == 12) return y <= 10 ? H(0x111111) : H(0xFFFFFF);
                if (x == 8 || x == 11) return H(0xFFFFFF);
            }
            if (y == 5) return scarfB;
            if (y == 6) return scarfA;
            return H(0x3FB6A8);
        }

        // Low orange scorpion-like creature: claws at the left, tail curled over its back.
        internal static Color32 Enemy(int x, int y)
        {
            Color32 tail = (x + y) % 3 == 0 ? H(0x6B3A12) : H(0xC9772E);
            if (InCircle(x, y, 13f, 4f, 1.4f) || InCircle(x, y, 14.5f, 6.5f, 1.4f) ||
                InCircle(x, y, 14.5f, 9f, 1.3f) || InCircle(x, y, 13f, 11f, 1.2f)) return tail;
            if (InCircle(x, y, 11f, 11.5f, 1.1f)) return H(0x8A0A20); // sting
            bool clawTip = x == 0 && y == 4; // left to the body rule
            if (!clawTip)
            {
                if (x <= 2 && y >= 3 && y <= 6) return H(0x6B3A12); // claws
                if (x == 3 && y == 4) return H(0xC9772E);
                if (y <= 1 && x is 5 or 7 or 9 or 11) return H(0x6B3A12); // legs
            }
            float e = Ellipse(x, y, 7.5f, 3.5f, 5.5f, 2.6f);
            if (e > 1f) return Clear;
            if (x == 4 && y == 4) return H(0x111111); // eye
            if (e > 0.7f) return H(0x6B3A12);
            return x % 3 == 0 ? H(0xB0651F) : H(0xC9772E);
        }

        // Gold coin with an embossed crescent.
        internal static Color32 Coin(int x, int y)
        {
            float dx = x - 7.5f, dy = y - 7.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 6.5f) return Clear;
            if (d > 5.2f) return H(0xB8860B); // rim
            if (dx * dx + dy * dy <= 11.56f)
                return InCircle(x, y, 8.8f, 7.5f, 2.7f) ? H(0xF7C948) : H(0xC99A1C); // dark crescent on the left
            return H(0xF7C948);
        }

        // Date fruit with a stem.
        internal static Color32 Fruit(int x, int y)
        {
            if ((y == 13 || y == 14) && (x == 7 || x == 8)) return H(0xC9A24A); // stem
            float e = Ellipse(x, y, 7.5f, 7f, 4.2f, 6f);
            if (e > 1f) return Clear;
            if (e > 0.72f) return H(0x4A2008);
            if ((x == 5 && y >= 7 && y <= 10) || (x == 6 && y == 10)) return H(0xE0A060); // shine
            return (x + 2 * y) % 7 == 0 ? H(0x6B3010) : H(0x8A4516);
        }

        // Red five-pointed star with a pink centre, one point straight up.
        internal static Color32 Star(int x, int y) => StarOf(x, y, 7.5f, 7.8f, 3.4f, 0x8A0A20, 1.6f, 0xFF9AA8, 0xD21034, 0xD21034);

        /// <summary>
        /// A five-pointed star on a 16-pixel square, one point straight up, its centre at (7.5, cy): a rim
        /// 1.3 pixels wide, a round core, and a lit fill towards the top left.
        /// </summary>
        private static Color32 StarOf(int x, int y, float cy, float ro, float ri, uint rim, float coreR, uint core, uint fill, uint lit)
        {
            float dx = x - 7.5f, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float r = StarR(MathF.Atan2(dy, dx), ro, ri);
            if (d > r) return Clear;
            if (d > r - 1.3f) return H(rim);
            if (d < coreR) return H(core);
            return dy > 1.5f && dx < 0f ? H(lit) : H(fill);
        }

        // Red heart with a shine; its lobes pass the top row, so the top edge is cut flat.
        internal static Color32 Heart(int x, int y)
        {
            float a = (x - 7f) / 6.2f, b = (y - 6.2f) / 5.8f;
            float q = a * a + b * b - 1f;
            float c = q * q * q - a * a * (b * b * b);
            if (c > 0f) return Clear;
            if ((x == 3 || x == 4) && y >= 7 && y <= 9) return H(0xFFFFFF); // shine
            if (c > -0.08f) return H(0x8E0B1E); // outline
            return H(0xE8243C);
        }

        // Blue water drop: a disc of radius 4 topped by a point at y = 11.
        internal static Color32 Water(int x, int y)
        {
            float a = x - 5.5f, b = y - 4.5f;
            float q = a * a + b * b;
            if (q > 16f && (y <= 4 || MathF.Abs(a) > (11 - y) * 0.6f)) return Clear;
            if ((x == 4 && y >= 3 && y <= 5) || (x == 3 && y == 4)) return H(0xFFFFFF); // glint
            if (y >= 6 || q <= 10f) return H(0x4FB3FF);
            return H(0x1E6FD9); // lower rim
        }

        // Flame tongue standing on its bottom edge.
        internal static Color32 Flame(int x, int y)
        {
            float t = Math.Clamp((y + 1) / 25f, 0f, 1f);
            float b = (1f - y / 30f) * (7f * MathF.Sin(t * MathF.PI));
            float c = MathF.Abs(x - 7.5f);
            if (c > b) return Clear;
            float u = c / MathF.Max(b, 0.01f);
            if (y <= 13 && u < 0.35f) return H(0xFFF3A0); // core
            return u < 0.7f ? H(0xFFB030) : H(0xF0541E);
        }

        // Cyan energy capsule with a 12-pixel straight middle.
        internal static Color32 Bolt(int x, int y)
        {
            float a = MathF.Max(MathF.Abs(x - 9.5f) - 6f, 0f);
            float dy = y - 3.5f;
            float r = MathF.Sqrt(dy * dy + a * a);
            if (r > 3.6f) return Clear;
            if (r < 1.4f) return H(0xFFFFFF);
            if (r < 2.6f) return H(0x7FF3FF);
            return Rgba(0x1EC8FF, 160);
        }

        // Faint green cone hanging from the top row, widening and fading downwards and to the sides.
        internal static Color32 ScanBeam(int x, int y)
        {
            float a = MathF.Abs(x - 15.5f);
            float b = 1f - y / 47f;
            float c = 13.5f * b + 2f; // half-width: 2 at the top row, 15.5 at the bottom
            if (a > c) return Clear;
            float alpha = ((1f - 0.6f * b) * 0.65f + 0.35f) * ((1f - a / c) * 90f);
            return Rgba(0x6BFF7A, (byte)(int)alpha);
        }

        // Red oval with a white exclamation mark.
        internal static Color32 AlertMark(int x, int y)
        {
            float dx = x - 4.5f, dy = y - 6.5f;
            if (dx * dx / 20f + dy * dy / 42f > 1f) return Clear;
            if ((x == 4 || x == 5) && ((y >= 5 && y <= 11) || y == 2 || y == 3)) return H(0xFFFFFF);
            return H(0xE8202A);
        }

        // Gold disc with a white arrow pointing up and to the right.
        internal static Color32 JumpMark(int x, int y)
        {
            float d = Dist(x, y, 7.5f, 7.5f);
            if (d > 7.5f) return Clear;
            if (d > 6.3f) return H(0xB8860B); // rim
            if ((x >= 4 && x <= 10 && Math.Abs(x - y) < 2) ||
                (y >= 9 && y <= 11 && x >= 7 && x <= 11) ||
                (x >= 9 && x <= 11 && y >= 7 && y <= 11)) return H(0xFFFFFF); // shaft and head
            return H(0xFFC83D);
        }
    }
}
