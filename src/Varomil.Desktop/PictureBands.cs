using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>
/// The visible rows of a wide picture, band by band: the picture cut into columns, each with the
/// rows that hold a texel of any opacity. A skyline is mostly empty sky above its roofs; drawn band
/// by band over those rows only, the software renderer leaves out pixels that would add nothing
/// (a fully transparent texel blended over the screen leaves it as it was).
/// </summary>
internal sealed class PictureBands
{
    /// <summary>Pictures held narrower than this are drawn whole.</summary>
    public const int MinWidth = 512;

    /// <summary>How many bands a picture is cut into.</summary>
    public const int Count = 16;

    /// <summary>Rows kept beyond the visible ones on each side, for bilinear sampling's reach.</summary>
    private const int Margin = 2;

    /// <summary>Bands are kept only when they leave out at least this share of the picture.</summary>
    private const float MinSaving = 0.1f;

    private readonly int[] columns; // Count + 1 column edges
    private readonly int[] from, to; // rows [from, to) of each band, row 0 the picture's bottom

    private PictureBands(int[] columns, int[] from, int[] to, int height)
    {
        Height = height;
        this.columns = columns;
        this.from = from;
        this.to = to;
    }

    /// <summary>Width of the texels the bands were measured on.</summary>
    public int Width => columns[Count];

    /// <summary>Height of the texels the bands were measured on.</summary>
    public int Height { get; }

    /// <summary>Band <paramref name="i"/>: its first column, its width, its first row (counted from the bottom) and its height; height 0 when it shows nothing.</summary>
    public (int X, int Width, int Y, int Height) this[int i] => (columns[i], columns[i + 1] - columns[i], from[i], Math.Max(0, to[i] - from[i]));

    /// <summary>
    /// The bands of premultiplied w × h pixels (rows bottom first, or top first when
    /// <paramref name="topFirst"/>); null when the picture is too narrow or the bands would leave
    /// out too little to be worth their draws.
    /// </summary>
    public static PictureBands? Of(ReadOnlySpan<Color32> pixels, int w, int h, bool topFirst)
    {
        if (w < MinWidth || h <= 0 || pixels.Length < w * h) return null;
        var rows = new Rows(w, h);
        for (int r = 0; r < h; r++) rows.Add(topFirst ? h - 1 - r : r, pixels.Slice(r * w, w));
        return rows.Finish();
    }

    /// <summary>
    /// The bands measured row by row, in any order, for pictures uploaded a strip at a time; null
    /// from <see cref="Start"/> when the picture is too narrow to be cut.
    /// </summary>
    public sealed class Rows
    {
        private readonly int w, h;
        private readonly int[] low, high; // the lowest and highest visible row of every column, counted from the bottom

        internal Rows(int w, int h)
        {
            this.w = w;
            this.h = h;
            low = new int[w];
            high = new int[w];
            Array.Fill(low, h);
            Array.Fill(high, -1);
        }

        /// <summary>Row <paramref name="y"/> (counted from the bottom) of premultiplied texels.</summary>
        public void Add(int y, ReadOnlySpan<Color32> row)
        {
            for (int x = 0; x < w; x++)
            {
                if (row[x].A == 0) continue;
                if (y < low[x]) low[x] = y;
                if (y > high[x]) high[x] = y;
            }
        }

        /// <summary>The bands, or null when they would leave out too little to be worth their draws.</summary>
        public PictureBands? Finish()
        {
            var columns = new int[Count + 1];
            var from = new int[Count];
            var to = new int[Count];
            long kept = 0;
            for (int i = 0; i <= Count; i++) columns[i] = (int)((long)w * i / Count);
            for (int i = 0; i < Count; i++)
            {
                // A band's edge pixels sample the column beside it too.
                int lo = h, hi = -1;
                for (int x = Math.Max(0, columns[i] - 1); x <= Math.Min(w - 1, columns[i + 1]); x++)
                {
                    lo = Math.Min(lo, low[x]);
                    hi = Math.Max(hi, high[x]);
                }
                from[i] = hi < 0 ? 0 : Math.Max(0, lo - Margin);
                to[i] = hi < 0 ? 0 : Math.Min(h, hi + 1 + Margin);
                kept += (long)(columns[i + 1] - columns[i]) * (to[i] - from[i]);
            }
            return kept <= (1f - MinSaving) * w * h ? new PictureBands(columns, from, to, h) : null;
        }
    }

    /// <summary>A measure of a w × h picture's rows, or null when it is too narrow to be cut.</summary>
    public static Rows? Start(int w, int h) => w < MinWidth || h <= 0 ? null : new Rows(w, h);
}

/// <summary>
/// The opaque core of a large picture: a rectangle around its middle in which every texel that
/// bilinear sampling reads is fully opaque. Whatever lies under that rectangle on screen is wholly
/// overwritten when the picture is drawn untinted in alpha, so it need not be drawn at all.
/// Measured row by row, in any order, as a picture is uploaded.
/// </summary>
internal sealed class OpaqueCore
{
    /// <summary>Pictures smaller than this on either side get no core.</summary>
    public const int MinSide = 256;

    private readonly int w, h;
    private readonly int[] left, right; // per row (from the bottom): the opaque run through the middle column; left > right: none

    private OpaqueCore(int w, int h)
    {
        this.w = w;
        this.h = h;
        left = new int[h];
        right = new int[h];
        Array.Fill(left, 1);
    }

    /// <summary>A measure of a w × h picture's rows, or null when it is too small to have a core worth the trouble.</summary>
    public static OpaqueCore? Start(int w, int h) => w < MinSide || h < MinSide ? null : new OpaqueCore(w, h);

    /// <summary>The core of w × h pixels (rows bottom first, or top first when <paramref name="topFirst"/>); null when there is none.</summary>
    public static (int X, int Y, int Width, int Height)? Of(ReadOnlySpan<Color32> pixels, int w, int h, bool topFirst)
    {
        if (pixels.Length < (long)w * h) return null;
        OpaqueCore? core = Start(w, h);
        if (core == null) return null;
        for (int r = 0; r < h; r++) core.Add(topFirst ? h - 1 - r : r, pixels.Slice(r * w, w));
        return core.Finish();
    }

    /// <summary>Row <paramref name="y"/> (counted from the bottom) of texels; only their opacity is read.</summary>
    public void Add(int y, ReadOnlySpan<Color32> row)
    {
        int cx = w / 2;
        if ((uint)y >= (uint)h || row[cx].A != 255) return;
        int l = cx, r = cx;
        while (l > 0 && row[l - 1].A == 255) l--;
        while (r < w - 1 && row[r + 1].A == 255) r++;
        left[y] = l;
        right[y] = r;
    }

    /// <summary>
    /// The core as column, row (from the bottom), width and height, or null when there is none of at
    /// least half <see cref="MinSide"/> each way: of the rectangles of opaque texels through the
    /// picture's middle, the one that, taken in by a texel on every side, is largest. Bilinear sampling
    /// anywhere inside it reads only texels of the opaque rectangle.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Finish()
    {
        int cy = h / 2;
        long best = 0;
        (int X, int Y, int Width, int Height)? core = null;
        // Each row's run holds the middle column, so the runs of rows low … high meet in [l, r].
        for (int low = cy, dl = 0, dr = w - 1; low >= 0; low--)
        {
            dl = Math.Max(dl, left[low]);
            dr = Math.Min(dr, right[low]);
            if (dr - dl - 1 < MinSide / 2) break;
            for (int high = cy, l = dl, r = dr; high < h; high++)
            {
                l = Math.Max(l, left[high]);
                r = Math.Min(r, right[high]);
                int cw = r - l - 1, ch = high - low - 1;
                if (cw < MinSide / 2) break;
                if (ch < MinSide / 2 || (long)cw * ch <= best) continue;
                best = (long)cw * ch;
                core = (l + 1, low + 1, cw, ch);
            }
        }
        return core;
    }
}
