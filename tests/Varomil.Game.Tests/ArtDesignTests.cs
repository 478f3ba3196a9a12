using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Sprites;
using Xunit;

namespace Varomil.Game.Tests;

public sealed class ArtDesignTests : ArtTestBase
{
    public ArtDesignTests() => InitWithoutPictures();

    private Color32 Pixel(string field, int x, int y) => Field(field).Texture.GetPixel(x, y);

    public static TheoryData<string, int, int, string> Pixels => new()
    {
        // Hero: tassel, scarf ends and band, eyes, fez, feet.
        { "Player", 11, 14, "#111111" }, { "PlayerBig", 11, 14, "#F7C948" }, { "Player", 11, 13, "#111111" },
        { "Player", 0, 4, "#006233" }, { "Player", 1, 4, "#FFFFFF" },
        { "PlayerBig", 0, 4, "#D21034" }, { "PlayerBig", 1, 4, "#F7C948" },
        { "Player", 7, 5, "#FFFFFF" }, { "PlayerBig", 7, 5, "#F7C948" }, { "PlayerBig", 7, 6, "#D21034" },
        { "Player", 9, 10, "#111111" }, { "Player", 9, 11, "#FFFFFF" }, { "Player", 8, 10, "#FFFFFF" },
        { "Player", 5, 13, "#8A0A20" }, { "Player", 5, 15, "#D21034" },
        { "Player", 3, 0, "#2B2B3A" }, { "Player", 7, 0, "clear" },
        // Enemy: eye, the claw tip left to the body rule, claws, legs, tail and sting.
        { "Enemy", 4, 4, "#111111" }, { "Enemy", 0, 4, "clear" }, { "Enemy", 3, 4, "#C9772E" },
        { "Enemy", 1, 5, "#6B3A12" }, { "Enemy", 5, 0, "#6B3A12" }, { "Enemy", 6, 0, "clear" },
        { "Enemy", 13, 5, "#6B3A12" }, { "Enemy", 13, 4, "#C9772E" }, { "Enemy", 11, 12, "#8A0A20" },
        // Coin: rim, the dark crescent on the left of the inner disc.
        { "Coin", 7, 1, "clear" }, { "Coin", 7, 2, "#B8860B" }, { "Coin", 6, 7, "#C99A1C" }, { "Coin", 8, 7, "#F7C948" },
        // Star: pink centre, dark edge, points up and at the lower corners, notches between them.
        { "Star", 7, 7, "#FF9AA8" }, { "Star", 0, 0, "clear" }, { "Star", 7, 13, "#8A0A20" }, { "Star", 7, 12, "#D21034" },
        { "Star", 5, 11, "clear" }, { "Star", 3, 10, "#8A0A20" }, { "Star", 3, 9, "#D21034" }, { "Star", 7, 3, "clear" },
        { "Star", 6, 3, "clear" }, { "Star", 4, 2, "#8A0A20" }, { "Star", 11, 2, "#8A0A20" },
        // Heart: flat top filled, outline at the central notch, shine.
        { "Heart", 7, 12, "#8E0B1E" }, { "Heart", 3, 12, "#E8243C" }, { "Heart", 3, 8, "#FFFFFF" },
        { "Water", 4, 4, "#FFFFFF" }, { "Water", 5, 10, "#4FB3FF" }, { "Water", 5, 11, "clear" }, { "Water", 5, 1, "#1E6FD9" },
        { "Flame", 7, 5, "#FFF3A0" }, { "Flame", 7, 14, "#FFB030" },
        // Bolt: white centre, translucent ends.
        { "Bolt", 9, 3, "#FFFFFF" }, { "Bolt", 9, 4, "#FFFFFF" }, { "Bolt", 0, 3, "#1EC8FFA0" }, { "Bolt", 0, 0, "clear" },
        { "AlertMark", 4, 2, "#FFFFFF" }, { "AlertMark", 4, 4, "#E8202A" }, { "AlertMark", 5, 11, "#FFFFFF" }, { "AlertMark", 0, 0, "clear" },
        { "JumpMark", 7, 7, "#FFFFFF" }, { "JumpMark", 11, 11, "#FFFFFF" }, { "JumpMark", 4, 10, "#FFC83D" },
        { "JumpMark", 7, 1, "#B8860B" }, { "JumpMark", 7, 0, "clear" },
        // Stone: the upper course is offset by half a block.
        { "Stone", 4, 9, "#CFC8B8" }, { "Stone", 0, 9, "#F4F0E6" }, { "Stone", 0, 3, "#CFC8B8" }, { "Stone", 4, 3, "#F4F0E6" },
        { "Stone", 5, 15, "#2F6DB5" },
        { "Crate", 0, 3, "#8A3F22" }, { "Crate", 7, 0, "#8A3F22" }, { "Crate", 3, 4, "#8A3F22" }, { "Crate", 7, 4, "#B85C38" },
        { "Crate", 0, 2, "#CC7250" },
        { "Debris", 0, 3, "#8A3F22" }, { "Debris", 1, 1, "#B85C38" },
        { "Bonus", 0, 5, "#00401F" }, { "Bonus", 7, 7, "#D21034" }, { "Bonus", 3, 7, "#006233" },
        { "Bonus", 1, 1, "#FFFFFF" }, { "Bonus", 2, 2, "#F7C948" },
        { "Used", 0, 0, "#7A5A3A" }, { "Used", 2, 3, "#A07C55" }, { "Used", 2, 2, "#B08A60" },
        // Ground tiles share their captured colours.
        { "Grass", 0, 15, "#9BE38F" }, { "Grass", 0, 11, "#5DBB63" }, { "Grass", 2, 11, "#4AA24F" },
        { "Grass", 0, 10, "#5DBB63" }, { "Grass", 2, 10, "#8B5A2B" }, { "Grass", 0, 0, "#6B4220" },
        { "Dirt", 0, 0, "#6B4220" }, { "Dirt", 1, 0, "#8B5A2B" },
        { "PaveBase", 0, 0, "#A88A5E" }, { "PaveBase", 4, 6, "#A88A5E" }, { "PaveBase", 0, 6, "#D8B988" }, { "PaveBase", 0, 3, "#A88A5E" },
        { "Pave", 0, 15, "#F4F0E6" }, { "Pave", 0, 14, "#2F6DB5" }, { "Pave", 0, 12, "#8E9199" }, { "Pave", 1, 11, "#8E9199" },
        { "Pave", 1, 12, "#C6C9CF" }, { "Pave", 2, 12, "#B4B7BE" }, { "Pave", 0, 10, "#6F727A" }, { "Pave", 4, 6, "#A88A5E" },
        // Sand: the top edge steps every 4 columns.
        { "Sand", 0, 15, "clear" }, { "Sand", 4, 15, "#FBE3A1" }, { "Sand", 0, 13, "#FBE3A1" }, { "Sand", 4, 13, "#F2C979" },
        { "Sand", 0, 0, "#D9A95A" },
        { "SandBase", 0, 0, "#B9854A" }, { "SandBase", 1, 0, "#CF9D5C" }, { "SandBase", 1, 1, "#DDAE68" },
        { "Pit", 0, 0, "clear" }, { "Pit", 0, 3, "clear" }, { "Pit", 3, 3, "#9A5A26" }, { "Pit", 1, 2, "#4A2008" },
        // Portal: wall, frame, seam, knobs, the horseshoe arch, the clear border.
        { "Portal", 0, 0, "clear" }, { "Portal", 5, 46, "clear" }, { "Portal", 1, 0, "#F4F0E6" }, { "Portal", 1, 43, "#2F6DB5" },
        { "Portal", 7, 0, "#F7C948" }, { "Portal", 8, 0, "#006233" }, { "Portal", 15, 10, "#00401F" }, { "Portal", 16, 10, "#00401F" },
        { "Portal", 12, 14, "#F7C948" }, { "Portal", 19, 14, "#F7C948" }, { "Portal", 10, 6, "#004A26" }, { "Portal", 10, 7, "#0B7A45" },
        { "Portal", 15, 37, "#006233" }, { "Portal", 15, 36, "#F7C948" }, { "Portal", 15, 35, "#006233" }, { "Portal", 15, 34, "#00401F" },
        { "Portal", 1, 30, "#F4F0E6" },
        { "Cloud", 16, 8, "#FFFFFF" }, { "Cloud", 16, 2, "#F3E9D8" }, { "Cloud", 0, 6, "clear" },
        // Hill: the crest falls back to 4 at both ends; shade under the right-hand slope.
        { "Hill", 63, 4, "#D9A55E" }, { "Hill", 63, 5, "clear" }, { "Hill", 0, 4, "#EBC27E" }, { "Hill", 0, 5, "clear" },
        { "Hill", 31, 29, "#EBC27E" }, { "Hill", 31, 31, "clear" },
        { "Palm", 16, 0, "#6B4220" }, { "Palm", 16, 1, "#8B5A2B" }, { "Palm", 0, 0, "clear" }, { "Palm", 14, 33, "#8A4516" },
        { "Palm", 22, 35, "#2E8B3A" }, { "Palm", 9, 34, "#3FA34D" },
        // House: the window rule comes before the door rule; the door's top corners are cut.
        { "House", 26, 4, "clear" }, { "House", 29, 4, "clear" }, { "House", 27, 4, "#2F6DB5" }, { "House", 28, 4, "#2F6DB5" },
        { "House", 27, 3, "#0B7A45" }, { "House", 0, 0, "#E6E0D2" }, { "House", 1, 0, "#F4F0E6" }, { "House", 0, 17, "#DCD5C4" },
        { "House", 0, 18, "clear" }, { "House", 3, 12, "#2F6DB5" }, { "House", 19, 12, "#F4F0E6" }, { "House", 19, 4, "#2F6DB5" },
        { "Sun", 15, 15, "#FFD666" }, { "Sun", 15, 29, "#FFD6666E" }, { "Sun", 15, 31, "clear" }, { "Sun", 0, 0, "clear" },
        // Flag: green hoist, white fly, red crescent and star.
        { "Flag", 2, 2, "#006233" }, { "Flag", 20, 2, "#FFFFFF" }, { "Flag", 7, 7, "#D21034" }, { "Flag", 11, 7, "#006233" },
        { "Flag", 14, 7, "#D21034" }, { "Flag", 14, 8, "#D21034" }, { "Flag", 16, 7, "#FFFFFF" },
        { "Pole", 0, 0, "#B0B0B8" }, { "Pole", 1, 63, "#7B7B8A" },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void DesignPixel(string field, int x, int y, string expected) =>
        Assert.Equal(Parse(expected), Pixel(field, x, y));

    [Fact]
    public void FlameStandsOnTwoPixelsAndItsTopRowsAreClear()
    {
        Texture flame = Art.Flame.Texture;
        for (int x = 0; x < 16; x++)
        {
            Color32 expected = x is 7 or 8 ? Parse("#FFB030") : Color32.Clear;
            Assert.Equal(expected, flame.GetPixel(x, 0));
            Assert.Equal(Color32.Clear, flame.GetPixel(x, 22));
            Assert.Equal(Color32.Clear, flame.GetPixel(x, 23));
        }
    }

    [Fact]
    public void CloudBottomRowIsClear()
    {
        for (int x = 0; x < 32; x++) Assert.Equal(Color32.Clear, Art.Cloud.Texture.GetPixel(x, 0));
    }

    [Fact]
    public void ScanBeamIsAFaintConeHangingFromItsTop()
    {
        Texture beam = Art.ScanBeam.Texture;
        Color32 green = Parse("#6BFF7A");
        int max = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 32; x++)
            {
                Color32 c = beam.GetPixel(x, y);
                if (c == Color32.Clear) continue;
                Assert.Equal((green.R, green.G, green.B), (c.R, c.G, c.B));
                Assert.InRange(c.A, 0, 90);
                max = Math.Max(max, c.A);
            }
        Assert.Equal(74, max);

        // Two pixels each side of the centre at the top row; the whole width at the bottom row.
        for (int x = 0; x < 32; x++)
        {
            Assert.Equal(x is >= 14 and <= 17, beam.GetPixel(x, 47) != Color32.Clear);
            Assert.NotEqual(Color32.Clear, beam.GetPixel(x, 0));
        }
        Assert.Equal(Color32.Clear, beam.GetPixel(0, 1)); // a > c
        Assert.Equal(new Color32(green.R, green.G, green.B, 0), beam.GetPixel(0, 0)); // a = c: inside, alpha 0
    }

    [Fact]
    public void HeartTopRowIsCutFlat()
    {
        // The lobes reach past the top row, so all of it but the two corners is heart.
        Texture heart = Art.Heart.Texture;
        for (int x = 0; x < 15; x++)
            Assert.Equal(x is >= 1 and <= 13, heart.GetPixel(x, 12) != Color32.Clear);
    }

    [Fact]
    public void InCircleIncludesItsEdge()
    {
        Assert.True(Art.InCircle(0f, 0f, 3f, 4f, 5f));
        Assert.False(Art.InCircle(0f, 0f, 3f, 4f, 4.99f));
        Assert.True(Art.InCircle(1.4f, 0f, 0f, 0f, 1.4f)); // r² is the single-precision product r·r
    }

    [Theory]
    [InlineData(5f, 3f, 0f, 0f, 10f, 0f, 3f)]   // beside the middle
    [InlineData(13f, 4f, 0f, 0f, 10f, 0f, 5f)]  // past B: distance to B
    [InlineData(-3f, -4f, 0f, 0f, 10f, 0f, 5f)] // before A: distance to A
    [InlineData(3f, 4f, 0f, 0f, 0f, 0f, 5f)]    // A and B coincide: distance to A
    public void DistToSegmentClampsToTheEnds(float px, float py, float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, Art.DistToSegment(px, py, ax, ay, bx, by), 1e-5f);

    [Theory]
    [InlineData(0f, 7.8f)]                 // the point straight up
    [InlineData(0.2f, 3.4f)]               // a notch, 36° on
    [InlineData(-0.2f, 3.4f)]              // the notch the other side
    [InlineData(0.4f, 7.8f)]               // the next point, 72° on
    [InlineData(-2f, 7.8f)]                // a full turn back
    [InlineData(1f, 3.4f)]                 // straight down: a notch
    public void StarRReachesThePointsAndNotches(float turnsOfPi, float expected)
    {
        float ang = MathF.PI / 2f + turnsOfPi * MathF.PI;
        float r = Art.StarR(ang, 7.8f, 3.4f);
        Assert.Equal(expected, r, 1e-3f);
    }

    [Fact]
    public void StarRIsSymmetricAboutEachPoint()
    {
        for (float d = 0.05f; d < 0.6f; d += 0.05f)
        {
            float a = Art.StarR(MathF.PI / 2f + d, 7.8f, 3.4f), b = Art.StarR(MathF.PI / 2f - d, 7.8f, 3.4f);
            Assert.Equal(a, b, 1e-4f);
            Assert.InRange(a, 3.4f - 1e-4f, 7.8f + 1e-4f);
        }
    }
}
