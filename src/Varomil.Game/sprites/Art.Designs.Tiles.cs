using Varomil.Engine;

namespace Varomil.Game.Sprites;

public sealed partial class Art
{
    private static partial class Designs
    {
        // White masonry block with a blue top line; the upper course is offset by half a block.
        internal static Color32 Stone(int x, int y)
        {
            if (y == 15) return H(0x2F6DB5);
            if (y % 8 == 0 || (y < 8 && x % 8 == 0) || (y >= 8 && x % 8 == 4)) return H(0xCFC8B8); // mortar
            return (3 * y + 5 * x) % 13 == 0 ? H(0xE6E0D2) : H(0xF4F0E6);
        }

        // Red brick block in running bond.
        internal static Color32 Crate(int x, int y)
        {
            int k = (y / 4) % 2 == 1 ? x + 4 : x;
            if (y % 4 == 3 || k % 8 == 7) return H(0x8A3F22); // mortar
            if (y % 4 == 2) return H(0xCC7250);
            return H(0xB85C38);
        }

        // Brick fragment.
        internal static Color32 Debris(int x, int y) => x == 0 || y == 0 ? H(0x8A3F22) : H(0xB85C38);

        // Red diamond on green, white corners dotted with gold, dark green border.
        internal static Color32 Bonus(int x, int y)
        {
            if (x == 0 || x == 15 || y == 0 || y == 15) return H(0x00401F);
            float a = MathF.Abs(x - 7.5f), b = MathF.Abs(y - 7.5f);
            if (a + b <= 3.2f || (a <= 2.2f && b <= 2.2f)) return H(0xD21034);
            if ((a <= 4.6f && b <= 4.6f) || a + b <= 6.6f) return H(0x006233);
            return (x + y) % 4 == 0 ? H(0xF7C948) : H(0xFFFFFF);
        }

        // Plain brown spent block.
        internal static Color32 Used(int x, int y)
        {
            if (x == 0 || x == 15 || y == 0 || y == 15) return H(0x7A5A3A);
            return (x + y) % 5 == 0 ? H(0xA07C55) : H(0xB08A60);
        }

        // Grass on top of earth, with a ragged edge between them.
        internal static Color32 Grass(int x, int y, GroundColours g)
        {
            if (y == 15) return H(0x9BE38F);
            if (y >= 11) return (x + 3 * y) % 7 == 0 ? H(0x4AA24F) : g.GrassC;
            if (y == 10) return x % 4 < 2 ? g.GrassC : g.Earth;
            return Dirt(x, y, g);
        }

        // Earth.
        internal static Color32 Dirt(int x, int y, GroundColours g) => (7 * x + 13 * y) % 11 == 0 ? g.EarthDark : g.Earth;

        // Paving bricks, each course offset by half a brick.
        internal static Color32 PaveBase(int x, int y)
        {
            bool oddCourse = (y / 5) % 2 == 1;
            if (y % 5 == 0 || (oddCourse && x % 8 == 4) || (!oddCourse && x % 8 == 0)) return H(0xA88A5E); // joints
            return (7 * x + 13 * y) % 11 == 0 ? H(0xC9A874) : H(0xD8B988);
        }

        // City kerb (white top, blue line, grey stones) over paving.
        internal static Color32 Pave(int x, int y)
        {
            if (y == 15) return H(0xF4F0E6);
            if (y == 14) return H(0x2F6DB5);
            if (y >= 11 && y <= 13)
            {
                if (x % 8 == 0 || y == 11) return H(0x8E9199);
                return (y + 3 * x) % 9 == 0 ? H(0xB4B7BE) : H(0xC6C9CF);
            }
            if (y == 10) return H(0x6F727A);
            return PaveBase(x, y);
        }

        // Sand surface whose top edge steps up and down every 4 columns.
        internal static Color32 Sand(int x, int y)
        {
            int t = (x / 4) % 2;
            if (y > 14 + t) return Clear;
            if (y >= 13 + t) return H(0xFBE3A1);
            if ((3 * y + 5 * x) % 13 == 0) return H(0xD9A95A);
            return (y + x / 3) % 6 == 0 ? H(0xE8BC6E) : H(0xF2C979);
        }

        // Packed sand.
        internal static Color32 SandBase(int x, int y)
        {
            if ((11 * y + 7 * x) % 17 == 0) return H(0xB9854A);
            return (y + x / 4) % 7 == 0 ? H(0xCF9D5C) : H(0xDDAE68);
        }

        // Small brown hollow.
        internal static Color32 Pit(int x, int y)
        {
            float e = Ellipse(x, y, 3.5f, 3.5f, 3.5f, 2.4f);
            if (e > 1f) return Clear;
            return e > 0.6f ? H(0x4A2008) : H(0x9A5A26);
        }
    }
}
