/*
 * Build samples each figure at the cells of a window around the origin, once for each size and
 * variant, and collects slots and stones. The figures come from two tables: HexFigures tests
 * whole-number cube coordinates, Drawings tests points in the plane. The nested Add has Place move
 * the result onto the board and then drops what fails a check or was seen before. Until Place
 * runs, cells are in doubled coordinates (C, Y2), where Y2 counts half rows and is even in even
 * columns and odd in odd ones; Place returns ordinary column and row pairs.
 */
namespace Tessel.Levels;

/// <summary>
/// Every board silhouette the generator can use: drawings (hearts, arrows, houses ...) rasterised
/// onto the hex grid at many sizes, and exact hex figures (hexagons, triangles, stars, rings),
/// each centred on the board area. Only mirror-symmetric, connected silhouettes that fit whole
/// are kept.
/// </summary>
public static class ShapeCatalogue
{
    private const int OUT = 0, SLOT = 1, STONE = 2;

    /// <summary>
    /// Says what lies at the point (x, y) of a figure of scale s: OUT, SLOT or STONE. One unit is a
    /// hexagon edge, and y grows upwards.
    /// </summary>
    private delegate int Drawing(double x, double y, double s);

    // Each drawing is also made a little narrower and a little wider, for more sizes and variety.
    private static readonly double[] Aspects = { 1.0, 0.8, 1.25 };

    public static List<BoardShape> Build()
    {
        var shapes = new List<BoardShape>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // The checks run on the placed figure, because stones and slots have their board positions
        // only then. Fewer than six slots are too few to keep. A key seen before is skipped, so
        // the first family to produce a silhouette names it.
        void Add(string family, List<(int C, int Y2)> slots, List<(int C, int Y2)> stones)
        {
            var placed = Place(family, slots, stones);
            if (placed is null) return;
            if (placed.Slots.Count < 6) return;
            if (!Cells.IsConnected(placed.Slots)) return;
            if (!Cells.IsMirrorSymmetric(placed.Slots, placed.Stones)) return;
            if (seen.Add(placed.Key)) shapes.Add(placed);
        }

        // Exact figures go first so that a drawing that happens to match one is named after it.
        foreach (var (family, test, sizes) in HexFigures())
        foreach (int size in sizes)
        {
            var slots = new List<(int, int)>();
            var stones = new List<(int, int)>();
            // The window has to reach beyond the largest figure in either table; a figure cut off
            // at its border would be kept as if it were whole.
            for (int c = -12; c <= 12; c++)
            for (int y2 = -16 + (c & 1); y2 <= 16; y2 += 2)
            {
                // Cube coordinates around cell (0,0): x = column, z = slanted row, y = -x - z.
                int x = c, z = (y2 - c) / 2, y = -x - z;
                int kind = test(x, y, z, size);
                if (kind == SLOT) slots.Add((c, y2));
                else if (kind == STONE) stones.Add((c, y2));
            }
            Add(family, slots, stones);
        }
        foreach (var (family, drawing, from, to) in Drawings())
        {
            // The 1e-9 keeps the last size in if rounding puts s slightly above it. A range of 1.5
            // to 4.5 gives 25 sizes, which with 3 aspects and 2 offsets makes 150 tries.
            for (double s = from; s <= to + 1e-9; s += 0.125)
            foreach (double aspect in Aspects)
            for (int yOff = 0; yOff < 2; yOff++)
            {
                var slots = new List<(int, int)>();
                var stones = new List<(int, int)>();
                for (int c = -12; c <= 12; c++)
                for (int y2 = -16 + (c & 1); y2 <= 16; y2 += 2)
                {
                    int kind = drawing(1.5 * c / aspect, (y2 - yOff) * Cells.ROW_STEP, s);
                    if (kind == SLOT) slots.Add((c, y2));
                    else if (kind == STONE) stones.Add((c, y2));
                }
                Add(family, slots, stones);
            }
        }

        return shapes;
    }

    // Moves a figure drawn around the origin (doubled coordinates) to the middle of the board area.
    private static BoardShape? Place(string family, List<(int C, int Y2)> slots, List<(int C, int Y2)> stones)
    {
        if (slots.Count == 0) return null;
        int minC = int.MaxValue, maxC = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var (c, y) in slots.Concat(stones))
        {
            minC = Math.Min(minC, c); maxC = Math.Max(maxC, c);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        double boxX = 1.5 * (minC + maxC) / 2, boxY = (minY + maxY) / 2.0 * Cells.ROW_STEP;
        double midX = 1.5 * (LevelFit.BOARD_COLUMNS - 1) / 2, midY = (2 * LevelFit.BOARD_ROWS - 1) / 2.0 * Cells.ROW_STEP;
        int bestDc = 0, bestDy = 0;
        double best = double.MaxValue;
        // The column range is exact, while the dy range is deliberately loose: odd and even
        // columns end at different heights, and Fits settles each case cell by cell.
        for (int dc = -minC; dc + maxC < LevelFit.BOARD_COLUMNS; dc++)
        for (int dy = -minY - 2; dy + maxY <= 2 * LevelFit.BOARD_ROWS; dy++)
        {
            // Column and Y2 must change parity together. Shifting (0, 0) by dc = 1, dy = 1 gives
            // the cell (1, 1), but by dc = 1, dy = 0 gives (1, 0), which lies between two cells.
            if (((dy - dc) & 1) != 0) continue;
            if (!Fits(slots, dc, dy) || !Fits(stones, dc, dy)) continue;
            double ex = boxX + 1.5 * dc - midX, ey = boxY + dy * Cells.ROW_STEP - midY;
            double d = ex * ex + ey * ey;
            // The margin makes shifts that are equally good apart from rounding count as ties, and
            // the first found stays: the smallest dc, then the smallest dy.
            if (d < best - 1e-9)
            {
                best = d;
                bestDc = dc;
                bestDy = dy;
            }
        }
        if (best == double.MaxValue) return null;
        return new BoardShape(family, Move(slots, bestDc, bestDy), Move(stones, bestDc, bestDy));
    }

    /// <summary>
    /// True for an empty list, so a figure without stones passes.
    /// </summary>
    private static bool Fits(List<(int C, int Y2)> cells, int dc, int dy)
    {
        foreach (var (c, y) in cells)
            if (!Cells.OnBoard(Cells.FromDoubled(c + dc, y + dy))) return false;
        return true;
    }

    private static List<(int C, int R)> Move(List<(int C, int Y2)> cells, int dc, int dy)
    {
        var result = new List<(int C, int R)>(cells.Count);
        foreach (var (c, y) in cells) result.Add(Cells.FromDoubled(c + dc, y + dy));
        return result;
    }

    private static int In(bool inside) => inside ? SLOT : OUT;

    private static double Sq(double v) => v * v;

    /// <summary>
    /// Each entry gives a family name, a test, and the smallest and largest scale to try. Bounds
    /// are written as multiples of s so that a figure keeps its proportions as it grows. Names may
    /// be reused, but the order matters, since the earlier entry names a shared silhouette.
    /// </summary>
    private static IEnumerable<(string, Drawing, double, double)> Drawings()
    {
        // Subtracting 0.1 from the scaled y lifts the heart by a tenth of s.
        yield return ("heart", (x, y, s) => In(Heart(x / s, y / s - 0.1)), 1.6, 5.5);
        yield return ("circle", (x, y, s) => In(x * x + y * y <= s * s), 1.6, 6);
        yield return ("oval", (x, y, s) => In(Sq(x / (1.45 * s)) + Sq(y / s) <= 1), 1.4, 4.5);
        yield return ("egg", (x, y, s) => In(Sq(x / (s * (y < 0 ? 1.0 : 0.8))) + Sq(y / (1.3 * s)) <= 1), 1.5, 4.5);
        yield return ("diamond", (x, y, s) => In(Math.Abs(x) / (1.25 * s) + Math.Abs(y) / s <= 1), 1.8, 6.5);
        yield return ("arrow up", (x, y, s) => In(Arrow(x, y, s)), 1.6, 5);
        yield return ("arrow down", (x, y, s) => In(Arrow(x, -y, s)), 1.6, 5);
        // Swapping the arguments turns the upright arrow on its side: its tip follows x here, and
        // -x in the next entry.
        yield return ("arrow right", (x, y, s) => In(Arrow(y, x, s)), 1.6, 5);
        yield return ("arrow left", (x, y, s) => In(Arrow(y, -x, s)), 1.6, 5);
        yield return ("plus", (x, y, s) => In((Math.Abs(x) <= 0.55 * s && Math.Abs(y) <= 1.45 * s) || (Math.Abs(y) <= 0.5 * s && Math.Abs(x) <= 1.6 * s)), 1.4, 4.5);
        yield return ("saltire", (x, y, s) => In(Math.Abs(x) <= 1.5 * s && Math.Abs(y) <= 1.3 * s && (Math.Abs(y - 0.85 * x) <= 0.55 * s || Math.Abs(y + 0.85 * x) <= 0.55 * s)), 1.4, 4.5);
        yield return ("house", (x, y, s) => In(House(x, y, s)), 1.4, 4);
        yield return ("tree", (x, y, s) => In(Tree(x, y, s)), 1.6, 4.5);
        yield return ("mushroom", (x, y, s) => In((y >= -0.1 * s && Sq(x / (1.45 * s)) + Sq(y / (0.95 * s)) <= 1) || (Math.Abs(x) <= 0.5 * s && y >= -1.15 * s && y < 0)), 1.6, 4.5);
        yield return ("moon", (x, y, s) => In(x * x + y * y <= s * s && Sq(x - 0.6 * s) + y * y > Sq(0.78 * s)), 2.2, 6.5);
        yield return ("ring", (x, y, s) => Ring(x, y, s, 0.42), 2.0, 6);
        yield return ("wide ring", (x, y, s) => Ring(x, y, s, 0.55), 2.6, 6);
        yield return ("hourglass", (x, y, s) => In(Math.Abs(y) <= 1.1 * s && Math.Abs(x) <= 0.3 * s + 0.75 * Math.Abs(y) && Math.Abs(x) <= 1.2 * s), 1.6, 5);
        yield return ("bow tie", (x, y, s) => In(Math.Abs(x) <= 1.3 * s && Math.Abs(y) <= 0.25 * s + 0.7 * Math.Abs(x) && Math.Abs(y) <= 1.1 * s), 1.6, 5);
        yield return ("crown", (x, y, s) => In(Crown(x, y, s)), 1.4, 4);
        yield return ("fish", (x, y, s) => In(Sq((x + 0.35 * s) / s) + Sq(y / (0.68 * s)) <= 1 || (x >= 0.4 * s && x <= 1.45 * s && Math.Abs(y) <= 0.1 * s + (x - 0.4 * s) * 0.8)), 1.8, 5);
        yield return ("butterfly", (x, y, s) => In(Butterfly(x, y, s)), 1.6, 4.5);
        // The pattern matches in every case and serves to name the radius and angle inside one
        // expression. The edge swings between 0.4 s and s, five times round.
        yield return ("flower", (x, y, s) => In(Polar(x, y) is var (r, a) && r <= s * (0.7 + 0.3 * Math.Cos(5 * a))), 2.0, 6);
        yield return ("blossom", (x, y, s) => In(Polar(x, y) is var (r, a) && r <= s * (0.74 + 0.26 * Math.Cos(6 * a))), 2.0, 6);
        // The cosine of 2.5 a reaches 1 or -1 every 72 degrees, and the absolute value makes each
        // a point, so there are five, with notches at half the radius.
        yield return ("star", (x, y, s) => In(Polar(x, y) is var (r, a) && r <= s * (0.5 + 0.5 * Math.Pow(Math.Abs(Math.Cos(2.5 * a)), 2.5))), 2.4, 6.5);
        yield return ("dumbbell", (x, y, s) => In(Sq(Math.Abs(x) - 1.05 * s) + y * y <= Sq(0.62 * s) || (Math.Abs(y) <= 0.3 * s && Math.Abs(x) <= 1.1 * s)), 1.6, 4);
        yield return ("cup", (x, y, s) => In(Math.Abs(x) <= 1.1 * s && Math.Abs(y) <= s && !(Math.Abs(x) < 0.5 * s && y > -0.35 * s)), 1.4, 4.5);
        yield return ("mountain", (x, y, s) => In(y >= -s && y <= s && Math.Abs(x) <= 1.35 * s * (1 - (y + s) / (2.05 * s))), 1.8, 6);
        yield return ("frame", (x, y, s) => Frame(x, y, s), 2.0, 5);
        yield return ("shield", (x, y, s) => In(Math.Abs(x) <= s && y <= 0.8 * s && (y >= 0 || Sq(x / s) + Sq(y / (1.35 * s)) <= 1)), 1.5, 4.5);
        yield return ("drop", (x, y, s) => In(x * x + Sq(y + 0.35 * s) <= s * s || (y >= -0.35 * s && y <= 1.45 * s && Math.Abs(x) <= s * (1.45 * s - y) / (1.8 * s))), 1.5, 4.5);
        yield return ("letter T", (x, y, s) => In((Math.Abs(x) <= 1.45 * s && y >= 0.4 * s && y <= 1.1 * s) || (Math.Abs(x) <= 0.5 * s && y >= -1.15 * s && y < 0.4 * s)), 1.4, 4);
        yield return ("letter H", (x, y, s) => In(Math.Abs(y) <= 1.15 * s && ((Math.Abs(x) >= 0.75 * s && Math.Abs(x) <= 1.35 * s) || (Math.Abs(x) < 0.75 * s && Math.Abs(y) <= 0.35 * s))), 1.4, 4);
        yield return ("octagon", (x, y, s) => In(Math.Abs(x) <= 1.1 * s && Math.Abs(y) <= s && Math.Abs(x) + Math.Abs(y) <= 1.5 * s), 1.6, 5);
        yield return ("rocket", (x, y, s) => In(Rocket(x, y, s)), 1.5, 4);
        yield return ("cat", (x, y, s) => In(x * x + y * y <= s * s || (y > 0.3 * s && y < 1.5 * s && Math.Abs(Math.Abs(x) - 0.62 * s) <= 0.4 * s * (1.5 * s - y) / (1.2 * s))), 1.6, 4.2);
        yield return ("ghost", (x, y, s) => Ghost(x, y, s), 1.6, 4.5);
        yield return ("chevron", (x, y, s) => In(Math.Abs(x) <= 1.4 * s && y - 0.75 * Math.Abs(x) <= 0.35 * s && y - 0.75 * Math.Abs(x) >= -0.55 * s), 1.6, 5);
        yield return ("bell", (x, y, s) => In(Bell(x, y, s)), 1.6, 4.5);
        yield return ("anchor", (x, y, s) => In(AnchorShape(x, y, s)), 1.8, 4.5);
        yield return ("face", (x, y, s) => Face(x, y, s), 2.2, 6);
    }

    /// <summary>
    /// The angle is measured from the upward axis, with x passed first to Atan2. A petal or point
    /// therefore faces straight up, and since cosine ignores the sign of the angle, left and right
    /// match.
    /// </summary>
    private static (double R, double A) Polar(double x, double y) => (Math.Sqrt(x * x + y * y), Math.Atan2(x, y));

    /// <summary>
    /// Inside where (u² + v² - 1)³ is at most u²v³. The origin gives -1, so it is inside; (1, 1)
    /// gives 1 - 1 = 0 and lies on the edge.
    /// </summary>
    private static bool Heart(double u, double v) => Math.Pow(u * u + v * v - 1, 3) - u * u * v * v * v <= 0;

    /// <summary>
    /// A head from y = 0 up to 1.05 s over a narrower shaft. The taper is aimed at 1.1 s, so the
    /// tip stays about 0.05 s wide on each side instead of shrinking to nothing. House and Crown
    /// blunt their points the same way.
    /// </summary>
    private static bool Arrow(double x, double y, double s) =>
        (y >= 0 && y <= 1.05 * s && Math.Abs(x) <= 1.15 * s * (1 - y / (1.1 * s))) ||
        (y < 0 && y >= -1.15 * s && Math.Abs(x) <= 0.42 * s);

    private static bool House(double x, double y, double s) =>
        (Math.Abs(x) <= s && y >= -s && y <= 0.15 * s) ||
        (y > 0.15 * s && y <= 1.3 * s && Math.Abs(x) <= 1.3 * s * (1 - (y - 0.15 * s) / (1.2 * s)));

    private static bool Tree(double x, double y, double s) =>
        (Math.Abs(x) <= 0.42 * s && y >= -1.35 * s && y < -0.6 * s) ||
        (y >= -0.6 * s && y <= 1.3 * s && Math.Abs(x) <= 1.15 * s * (1.3 * s - y) / (1.9 * s));

    private static bool Crown(double x, double y, double s)
    {
        if (Math.Abs(x) > 1.45 * s) return false;
        if (y >= -0.75 * s && y <= 0) return true;
        // Also turns away points below the band, which the line above let through.
        if (y <= 0 || y > 1.0 * s) return false;
        // Distance to the closest of three spikes, at x = 0 and at 1.2 s on either side; taking
        // |x| first lets one term cover both outer ones.
        double nearest = Math.Min(Math.Abs(x), Math.Abs(Math.Abs(x) - 1.2 * s));
        return nearest <= 0.45 * s * (1 - y / (1.05 * s));
    }

    private static bool Butterfly(double x, double y, double s)
    {
        double ax = Math.Abs(x);
        return Sq((ax - 0.85 * s) / (0.72 * s)) + Sq((y - 0.3 * s) / (0.7 * s)) <= 1 ||
               Sq((ax - 0.65 * s) / (0.55 * s)) + Sq((y + 0.65 * s) / (0.45 * s)) <= 1 ||
               (ax <= 0.2 * s && Math.Abs(y) <= 1.0 * s);
    }

    private static bool Rocket(double x, double y, double s)
    {
        double ax = Math.Abs(x);
        // The three parts are the body, the nose and the fins. The fixed 0.05 leaves the nose a
        // little width at its very tip, and the fins widen from 0.5 s to 1.31 s at the bottom.
        return (ax <= 0.5 * s && y >= -1.0 * s && y <= 0.6 * s) ||
               (y > 0.6 * s && y <= 1.5 * s && ax <= 0.5 * s * (1.5 * s - y) / (0.9 * s) + 0.05) ||
               (y <= -0.3 * s && y >= -1.2 * s && ax <= 0.5 * s + (-0.3 * s - y) * 0.9);
    }

    private static bool Bell(double x, double y, double s)
    {
        double ax = Math.Abs(x);
        // Besides bounding the shape, this keeps the base of Math.Pow below from going negative,
        // which would give NaN.
        if (y < -1.0 * s || y > 1.2 * s) return false;
        if (y < -0.7 * s) return ax <= 1.3 * s;
        // Half the width runs from 1.1 s just above the rim to 0.55 s at the top, and the exponent
        // 1.6 makes the side curve.
        double half = 0.55 * s + 0.55 * s * Math.Pow((1.2 * s - y) / (1.9 * s), 1.6);
        return ax <= half || (y > 1.0 * s && ax <= 0.25 * s);
    }

    private static bool AnchorShape(double x, double y, double s)
    {
        double ax = Math.Abs(x);
        bool shaft = ax <= 0.3 * s && y >= -1.0 * s && y <= 1.3 * s;
        bool bar = Math.Abs(y - 0.75 * s) <= 0.22 * s && ax <= 0.8 * s;
        // The lower part of a band 0.6 s thick around a circle of radius 1.05 s, centred a little
        // below the origin.
        bool arc = y <= -0.3 * s && Math.Abs(Math.Sqrt(x * x + Sq(y + 0.2 * s)) - 1.05 * s) <= 0.3 * s;
        return shaft || bar || arc;
    }

    /// <summary>
    /// The hole is filled with stones instead of left empty, so it belongs to the figure's bounding
    /// box. With s = 4 and inner 0.42, stones lie within 1.68 of the centre.
    /// </summary>
    private static int Ring(double x, double y, double s, double inner)
    {
        double r = Math.Sqrt(x * x + y * y);
        if (r > s) return OUT;
        return r < inner * s ? STONE : SLOT;
    }

    private static int Frame(double x, double y, double s)
    {
        if (Math.Abs(x) > 1.35 * s || Math.Abs(y) > s) return OUT;
        // The border has a fixed thickness of 1.6 sideways and 1.8 up and down, not a share of s,
        // so a larger frame gains stones in the middle, not a thicker rim.
        return Math.Abs(x) < 1.35 * s - 1.6 && Math.Abs(y) < s - 1.8 ? STONE : SLOT;
    }

    private static int Ghost(double x, double y, double s)
    {
        // The hem is a wave: it lies at -0.82 s in the middle, drops to -1.38 s at two thirds of
        // the way out and meets the sides at -1.1 s.
        bool body = (y >= 0 && x * x + y * y <= s * s) ||
                    (y < 0 && Math.Abs(x) <= s && y >= -1.1 * s + 0.28 * s * Math.Cos(x / s * Math.PI * 1.5));
        if (!body) return OUT;
        bool eye = Sq(Math.Abs(x) - 0.42 * s) + Sq(y - 0.2 * s) <= Sq(0.24 * s);
        return eye ? STONE : SLOT;
    }

    private static int Face(double x, double y, double s)
    {
        if (x * x + y * y > s * s) return OUT;
        bool eye = Sq(Math.Abs(x) - 0.38 * s) + Sq(y - 0.3 * s) <= Sq(0.17 * s);
        // A smile cut from a thin band around a circle of radius 0.45 s; the limits on y keep just
        // its lower part.
        bool mouth = y < -0.2 * s && y > -0.55 * s && Math.Abs(Math.Sqrt(x * x + Sq(y + 0.05 * s)) - 0.45 * s) <= 0.1 * s && Math.Abs(x) <= 0.45 * s;
        return eye || mouth ? STONE : SLOT;
    }

    /// <summary>
    /// The three coordinates add up to 0, so y is redundant, but passing it lets a test treat the
    /// three directions alike. The last argument is the size, whose meaning depends on the figure.
    /// </summary>
    private delegate int HexTest(int x, int y, int z, int size);

    private static IEnumerable<(string, HexTest, int[])> HexFigures()
    {
        // Steps from the centre to a cell. A hexagon of radius n holds 3n(n + 1) + 1 cells: 7, 19
        // and 37 for the sizes used.
        static int Dist(int x, int y, int z) => Math.Max(Math.Abs(x), Math.Max(Math.Abs(y), Math.Abs(z)));
        yield return ("hexagon", (x, y, z, n) => In(Dist(x, y, z) <= n), new[] { 1, 2, 3 });
        yield return ("hexagon ring", (x, y, z, n) => Dist(x, y, z) > n ? OUT : Dist(x, y, z) == 0 ? STONE : SLOT, new[] { 2, 3 });
        yield return ("honeycomb ring", (x, y, z, n) => Dist(x, y, z) > n ? OUT : Dist(x, y, z) <= n - 2 ? STONE : SLOT, new[] { 2, 3 });
        // Cells on the outer ring have absolute values adding up to 2n, and a corner is one with a
        // zero coordinate. Size 2 loses its 6 corners and keeps 13 of 19.
        yield return ("hexagon with corners cut", (x, y, z, n) => In(Dist(x, y, z) <= n && !(Math.Abs(x) + Math.Abs(y) + Math.Abs(z) == 2 * n && (x == 0 || y == 0 || z == 0))), new[] { 2, 3 });
        // Triangles pointing right and left, side n; x, z >= 0 and x + z <= n - 1 from a corner.
        yield return ("triangle", (x, y, z, n) => In(x >= 0 && z >= 0 && x + z <= n - 1), new[] { 4, 5, 6, 7 });
        yield return ("triangle", (x, y, z, n) => In(x <= 0 && z <= 0 && x + z >= -(n - 1)), new[] { 4, 5, 6, 7 });
        // The stone sits in the exact centre, which is a cell just when n - 1 divides by 3; hence
        // 4, with the stone at x = z = 1, and 7, at x = z = 2.
        yield return ("triangle around a stone", (x, y, z, n) => !(x >= 0 && z >= 0 && x + z <= n - 1) ? OUT : (3 * x == n - 1 && 3 * z == n - 1) ? STONE : SLOT, new[] { 4, 7 });
        yield return ("triangle around stones", (x, y, z, n) => !(x >= 0 && z >= 0 && x + z <= n - 1) ? OUT : (x >= 2 && z >= 2 && x + z <= n - 3) ? STONE : SLOT, new[] { 7 });
        // Drops the three corner cells, so side 5 keeps 15 - 3 = 12.
        yield return ("truncated triangle", (x, y, z, n) => In(x >= 0 && z >= 0 && x + z <= n - 1 && !(x + z <= 0) && !(x == n - 1) && !(z == n - 1)), new[] { 5, 6, 7 });
        // The union of two opposite triangles. For k = 1 each has 10 cells and they share the 7 of
        // the inner hexagon, which makes 13.
        yield return ("hexagram", (x, y, z, k) => In((x <= k && y <= k && z <= k) || (x >= -k && y >= -k && z >= -k)), new[] { 1, 2 });
        yield return ("hexagram around a stone", (x, y, z, k) => !((x <= k && y <= k && z <= k) || (x >= -k && y >= -k && z >= -k)) ? OUT : Dist(x, y, z) == 0 ? STONE : SLOT, new[] { 1, 2 });
        yield return ("hexagram around stones", (x, y, z, k) => !((x <= k && y <= k && z <= k) || (x >= -k && y >= -k && z >= -k)) ? OUT : Dist(x, y, z) <= 1 ? STONE : SLOT, new[] { 2 });
        // A rhombus with its long diagonal level: steps up-right (x+1, z) and down-right (x+1, z-1).
        yield return ("rhombus", (x, y, z, n) => In(Rhombus(x, z, n)), new[] { 3, 4, 5 });
        // The stone is the cell with a = b = (n - 1) / 2, which exists for odd n alone, so size 4
        // is not listed.
        yield return ("rhombus around a stone", (x, y, z, n) => !Rhombus(x, z, n) ? OUT : (x == n - 1 && z == -(n - 1) / 2 && (n & 1) == 1) ? STONE : SLOT, new[] { 3, 5 });
    }

    private static bool Rhombus(int x, int z, int n)
    {
        // x = a + b, z = -b for a, b in 0..n-1.
        int b = -z, a = x - b;
        return a >= 0 && a < n && b >= 0 && b < n;
    }
}
