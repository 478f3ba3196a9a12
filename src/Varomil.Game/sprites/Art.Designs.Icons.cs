using Varomil.Engine;

namespace Varomil.Game.Sprites;

// The menu buttons' own pictures, for a child who cannot read the words beside them: the question
// bubble of automatic play, the grades' star, the city, and the landscape a stage without a picture
// of its own shows. Small generated sprites, flat colours with a dark outline like the stand-ins.
public sealed partial class Art
{
    private void LoadIcons()
    {
        IconQuestion = Make(24, 24, Designs.QuestionBubble, 0.5f, nameof(IconQuestion));
        IconStar = Make(16, 16, Designs.GoldStar, 0.5f, nameof(IconStar));
        IconCity = Make(40, 32, Designs.City, 0f, nameof(IconCity));
        IconLandscape = Make(32, 24, Designs.Landscape, 0f, nameof(IconLandscape));
    }

    private static partial class Designs
    {
        // The question mark in cells of one pixel, from its top row down: strokes three pixels thick.
        private static readonly string[] QuestionGlyph =
        [
            "..######..", ".########.", "###....###", "###....###", "......###.", ".....###..", "....###...", "....###...", "..........", "....###...", "....###...",
        ];

        // A white speech bubble with a red question mark, its tail at the bottom left.
        private static bool InBubble(int x, int y) => x >= 0 && y >= 0 && x < 24 && y < 24
            && (InCircle(x, y, 12f, 13f, 10.4f) || InTail(x, y));

        // The tail: a triangle from its tip at the bottom left into the bubble.
        private static bool InTail(int x, int y) => InTriangle(x, y, 1f, 1f, 4f, 9f, 10f, 4f);

        private static bool InTriangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
        {
            float ab = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
            float bc = (cx - bx) * (y - by) - (cy - by) * (x - bx);
            float ca = (ax - cx) * (y - cy) - (ay - cy) * (x - cx);
            return (ab <= 0f && bc <= 0f && ca <= 0f) || (ab >= 0f && bc >= 0f && ca >= 0f);
        }

        internal static Color32 QuestionBubble(int x, int y)
        {
            if (!InBubble(x, y)) return Clear;
            if (!InBubble(x - 1, y) || !InBubble(x + 1, y) || !InBubble(x, y - 1) || !InBubble(x, y + 1)) return Outline;
            int col = x - 7, row = 18 - y; // the glyph's top left cell is at (7, 18)
            if (col >= 0 && col < 10 && row >= 0 && row < QuestionGlyph.Length && QuestionGlyph[row][col] == '#') return H(0xD21034);
            return H(0xFFFFFF);
        }

        // A gold five-pointed star with a dark rim and a light centre, one point straight up.
        internal static Color32 GoldStar(int x, int y) => StarOf(x, y, 7.3f, 8.2f, 3.6f, 0x6B4A00, 2f, 0xFFF0A0, 0xF7B928, 0xFFD84A);

        // Casbah houses stepping up a hill to a minaret with a green dome: each house its first and
        // last column and its height, the minaret between the fifth and the sixth.
        private static readonly (int From, int To, int Roof)[] CityHouses =
            [(0, 4, 9), (5, 9, 13), (10, 14, 17), (15, 20, 21), (21, 24, 16), (31, 35, 13), (36, 39, 9)];

        private const int MinaretFrom = 25, MinaretTo = 30;

        private static int CityHouse(int x)
        {
            for (int i = 0; i < CityHouses.Length; i++)
                if (x >= CityHouses[i].From && x <= CityHouses[i].To) return i;
            return -1;
        }

        private static bool InCity(int x, int y)
        {
            if (x < 0 || y < 0 || x >= 40 || y >= 32) return false;
            if (x >= MinaretFrom && x <= MinaretTo) return y <= 26 || (y <= 29 && InCircle(x, y, 27.5f, 26.5f, 3f)) || (x is 27 or 28 && y <= 31);
            int h = CityHouse(x);
            return h >= 0 && y < CityHouses[h].Roof;
        }

        internal static Color32 City(int x, int y)
        {
            if (!InCity(x, y)) return Clear;
            if (!InCity(x - 1, y) || !InCity(x + 1, y) || !InCity(x, y - 1) || !InCity(x, y + 1)) return H(0x3C4660);
            if (x >= MinaretFrom && x <= MinaretTo)
            {
                if (y >= 27) return y >= 30 ? H(0xF7C948) : H(0x2E8B4A); // the dome and its finial
                if (y is 22 or 23) return H(0x0B7A45); // the gallery's band
                if (x is 27 or 28 && y >= 16 && y <= 18) return H(0x2F6DB5);
                return x == MinaretFrom + 1 ? H(0xE6E0D2) : H(0xF4F0E6);
            }
            var (from, to, roof) = CityHouses[CityHouse(x)];
            int mid = (from + to) / 2;
            // A window two pixels square on every floor, five rows apart under the roof; a door on every other house.
            int floor = roof - 3 - y; // rows under the top floor's window
            if (x >= mid && x <= mid + 1 && floor >= 0 && floor % 5 <= 1 && roof - 4 - floor / 5 * 5 >= 4) return H(0x2F6DB5);
            if (x >= mid && x <= mid + 1 && y <= 2 && from % 2 == 1) return H(0x0B7A45);
            return x == from ? H(0xDCD5C4) : H(0xF4F0E6);
        }

        // A green hill under a yellow sun: any place, for a stage without a picture of its own.
        private static bool InLandscape(int x, int y) => x >= 0 && y >= 0 && x < 32 && y < 24
            && (InOval(x, y, 14f, -6f, 20f, 19f) || InCircle(x, y, 24f, 16f, 6.5f));

        internal static Color32 Landscape(int x, int y)
        {
            if (!InLandscape(x, y)) return Clear;
            if (!InLandscape(x - 1, y) || !InLandscape(x + 1, y) || !InLandscape(x, y - 1) || !InLandscape(x, y + 1)) return Outline;
            if (InOval(x, y, 14f, -6f, 19f, 18f)) return (x * 3 + y * 5) % 11 == 0 ? H(0x2F8A3E) : H(0x4DB35A);
            if (InOval(x, y, 14f, -6f, 20f, 19f)) return Outline; // the hill's edge in front of the sun
            return H(0xFFD666);
        }
    }
}
