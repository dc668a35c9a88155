/*
 * Stores a walkable map as flat arrays and answers cell lookups for path planning and obstacle
 * carving. Parse turns JSON bytes into a grid through Read, which validates the dimensions, builds
 * the object and then fills heights, areas and rectangles in that order. Static data (area and
 * height) is kept apart from the carve counts that NavObstacle raises and lowers, and Walkable
 * combines the two with a caller's area mask. The search arrays belong to the grid itself, so two
 * searches on one grid must not overlap.
 */
using System.Numerics;
using System.Text.Json;
using Velk.Engine.Core;

namespace Velk.Engine.Navigation;

/// <summary>
/// One walkable grid: square cells of one size, each blocked or of an area 0-31 with a floor
/// height. Columns run toward +x from the origin, rows toward -z. Obstacles carve cells by a
/// per-cell count so overlapping obstacles release a cell only when the last one leaves.
/// </summary>
public sealed class NavGrid
{
    public const int MaxCells = 4 * 1024 * 1024;
    public const float MinCellSize = 0.05f, MaxCellSize = 10f;
    /// <summary>The largest nav file read (a 4 M-cell grid with a heights table fits).</summary>
    public const int MaxBytes = 96 * 1024 * 1024;
    private const int MaxRects = 65536;

    /// <summary>
    /// Must stay negative: Walkable recognises an open cell by an area of 0 or more.
    /// </summary>
    internal const sbyte Blocked = -1;

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Columns { get; }
    public int Rows { get; }
    public float MaxClimb { get; }
    public float AgentRadius { get; }

    /// <summary>
    /// The three arrays share one row-major index, row * Columns + column, and NavObstacle builds
    /// the same index for the cells it carves.
    /// </summary>
    internal readonly sbyte[] area;
    internal readonly float[] height;
    /// <summary>
    /// Number of obstacles covering each cell. Each increment needs exactly one matching decrement,
    /// or the cell stays closed or opens too early.
    /// </summary>
    internal readonly int[] carved;

    // A* scratch, reused between queries: a stamp marks the cells touched by the current search
    internal int[]? stamp;
    internal float[]? g;
    internal int[]? parent;
    internal int searchId;

    public NavGrid(float originX, float originZ, float cellSize, int columns, int rows, float maxClimb = 0.4f, float agentRadius = 0.5f)
    {
        // Written as a negated range so that NaN, which fails both comparisons, is rejected too.
        if (!(cellSize >= MinCellSize && cellSize <= MaxCellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        // The product is taken as long because 65536 x 65536 would wrap to 0 in int and pass the
        // limit.
        if (columns < 1 || rows < 1 || (long)columns * rows > MaxCells) throw new ArgumentOutOfRangeException(nameof(columns));
        if (!float.IsFinite(originX) || !float.IsFinite(originZ)) throw new ArgumentOutOfRangeException(nameof(originX));
        OriginX = originX; OriginZ = originZ; CellSize = cellSize; Columns = columns; Rows = rows;
        // Unusable climb and radius values fall back to defaults here instead of throwing, whereas
        // Read rejects them before it gets this far.
        MaxClimb = float.IsFinite(maxClimb) && maxClimb >= 0 ? maxClimb : 0.4f;
        AgentRadius = float.IsFinite(agentRadius) && agentRadius >= 0 ? Math.Min(agentRadius, 100f) : 0.5f;
        // Fresh arrays are zeroed, so an unfilled grid is entirely area 0 at height 0 and
        // uncarved, not blocked.
        area = new sbyte[columns * rows];
        height = new float[columns * rows];
        carved = new int[columns * rows];
    }

    public int CellCount => area.Length;

    /// <summary>Sets a cell's area (0-31) or blocks it (-1), and its floor height.</summary>
    public void SetCell(int column, int row, int areaOrBlocked, float y)
    {
        // The caller must pass a column and row inside the grid. In a grid 10 wide, column 10 of
        // row 0 would address column 0 of row 1.
        int i = row * Columns + column;
        area[i] = (sbyte)(areaOrBlocked is >= 0 and <= 31 ? areaOrBlocked : Blocked);
        height[i] = y;
    }

    public int AreaAt(int column, int row) => area[row * Columns + column];
    public float HeightAt(int column, int row) => height[row * Columns + column];
    public bool IsCarved(int column, int row) => carved[row * Columns + column] > 0;

    /// <summary>
    /// The sign test comes first so that a blocked cell's -1 is never used as a shift count. A mask
    /// of 5 (binary 101) admits areas 0 and 2, and -1 admits all 32.
    /// </summary>
    internal bool Walkable(int i, int mask) => area[i] >= 0 && carved[i] == 0 && ((mask >> area[i]) & 1) != 0;

    /// <summary>
    /// With origin (0, 0) and cell size 1, column 2 of row 3 has its centre at x 2.5, z -3.5.
    /// </summary>
    public Vector3 CellCenter(int column, int row)
        => new(OriginX + (column + 0.5f) * CellSize, height[row * Columns + column], OriginZ - (row + 0.5f) * CellSize);

    /// <summary>The cell under a point (false when outside the grid).</summary>
    public bool CellOf(float x, float z, out int column, out int row)
    {
        float fc = (x - OriginX) / CellSize, fr = (OriginZ - z) / CellSize;
        column = row = -1;
        // Tested before the casts because (int) truncates toward zero, which would put -0.5 in
        // column 0. The negated form also turns NaN away, leaving both outputs at -1.
        if (!(fc >= 0 && fr >= 0 && fc < Columns && fr < Rows)) return false;
        column = Math.Min((int)fc, Columns - 1);
        row = Math.Min((int)fr, Rows - 1);
        return true;
    }

    // ---------- the file ----------

    /// <summary>Reads a nav file; a bad one gives null and one log line naming <paramref name="what"/>.</summary>
    public static NavGrid? Parse(ReadOnlySpan<byte> json, string what)
    {
        // Read and its helpers report bad content by throwing, a missing required property
        // included, and the catch below turns all of it into null.
        try
        {
            if (json.Length > MaxBytes) throw new FormatException($"larger than {MaxBytes} bytes");
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            // Read copies the values into the grid's own arrays, so the document can be disposed
            // on return.
            return Read(doc.RootElement);
        }
        catch (Exception ex)
        {
            Log.Warning($"navigation {what} unusable, no navigation there: {ex.Message}");
            return null;
        }
    }

    private static NavGrid Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        var origin = root.GetProperty("origin");
        if (origin.ValueKind != JsonValueKind.Array || origin.GetArrayLength() < 2) throw new FormatException("origin is not [x, z]");
        // Takes [x, z] or [x, y, z]; in the longer form the middle value is ignored.
        float ox = Finite(origin[0], "origin"), oz = Finite(origin[origin.GetArrayLength() >= 3 ? 2 : 1], "origin");
        float cs = Finite(root.GetProperty("cellSize"), "cellSize");
        if (!(cs >= MinCellSize && cs <= MaxCellSize)) throw new FormatException($"cellSize {cs} outside {MinCellSize}-{MaxCellSize}");
        int cols = Int(root.GetProperty("columns"), "columns"), rows = Int(root.GetProperty("rows"), "rows");
        if (cols < 1 || rows < 1 || (long)cols * rows > MaxCells) throw new FormatException($"{cols} x {rows} cells");
        float maxClimb = root.TryGetProperty("maxClimb", out var mc) ? Finite(mc, "maxClimb") : 0.4f;
        float radius = root.TryGetProperty("agentRadius", out var ar) ? Finite(ar, "agentRadius") : 0.5f;
        if (maxClimb < 0 || radius < 0 || radius > 100) throw new FormatException("maxClimb or agentRadius out of range");
        var grid = new NavGrid(ox, oz, cs, cols, rows, maxClimb, radius);

        // A heights table takes precedence: "y" is only read when there is none.
        if (root.TryGetProperty("heights", out var hs))
        {
            if (hs.ValueKind != JsonValueKind.Array || hs.GetArrayLength() != rows) throw new FormatException("heights: wrong row count");
            int r = 0;
            foreach (var row in hs.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != cols) throw new FormatException($"heights row {r}: wrong length");
                int c = 0;
                foreach (var v in row.EnumerateArray()) grid.height[r * cols + c++] = Finite(v, "heights");
                r++;
            }
        }
        else
        {
            float y = root.TryGetProperty("y", out var ye) ? Finite(ye, "y") : 0f;
            Array.Fill(grid.height, y);
        }

        if (root.TryGetProperty("cells", out var cells))
        {
            if (cells.ValueKind != JsonValueKind.Array || cells.GetArrayLength() != rows) throw new FormatException("cells: wrong row count");
            int r = 0;
            foreach (var row in cells.EnumerateArray())
            {
                var s = row.ValueKind == JsonValueKind.String ? row.GetString()! : throw new FormatException($"cells row {r} is not text");
                if (s.Length != cols) throw new FormatException($"cells row {r}: {s.Length} cells, not {cols}");
                // One character per column, with the first string being row 0, the row at the
                // origin's z.
                for (int c = 0; c < cols; c++) grid.area[r * cols + c] = CellCode(s[c]);
                r++;
            }
        }
        else
        {
            // Without cells or fill the whole grid is open as area 0; a fill of "#" starts it
            // blocked so that rects can open parts of it.
            int fill = root.TryGetProperty("fill", out var f) ? AreaValue(f) : 0;
            Array.Fill(grid.area, (sbyte)fill);
        }

        if (root.TryGetProperty("rects", out var rects))
        {
            if (rects.ValueKind != JsonValueKind.Array || rects.GetArrayLength() > MaxRects) throw new FormatException("rects: not a list, or too many");
            // Applied last and in list order, so a rect overrides the cells and any earlier rect
            // it overlaps.
            foreach (var rect in rects.EnumerateArray()) grid.ApplyRect(rect);
        }
        return grid;
    }

    private void ApplyRect(JsonElement rect)
    {
        var min = rect.GetProperty("min"); var max = rect.GetProperty("max");
        if (min.GetArrayLength() < 2 || max.GetArrayLength() < 2) throw new FormatException("rect min/max are not [x, z]");
        float x0 = Finite(min[0], "rect"), z0 = Finite(min[1], "rect"), x1 = Finite(max[0], "rect"), z1 = Finite(max[1], "rect");
        int a = rect.TryGetProperty("area", out var ae) ? AreaValue(ae) : 0;
        // Null means the rect changes only the area and keeps the heights already there.
        float? y = rect.TryGetProperty("y", out var ye) ? Finite(ye, "rect y") : null;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        // cells whose centres lie inside the rectangle
        int c0 = (int)Math.Max(0, MathF.Ceiling((x0 - OriginX) / CellSize - 0.5f));
        // Centres sit at index + 0.5, hence the half subtracted before rounding inward. With
        // origin 0 and size 1, x from 1.2 to 3.6 gives columns 1 to 3 (centres 1.5 to 3.5). A rect
        // that covers no centre leaves the end below the start, and the loops do nothing.
        int c1 = (int)Math.Min(Columns - 1, MathF.Floor((x1 - OriginX) / CellSize - 0.5f));
        // Rows grow toward -z, so the larger z gives the first row and the smaller z the last.
        int r0 = (int)Math.Max(0, MathF.Ceiling((OriginZ - z1) / CellSize - 0.5f));
        int r1 = (int)Math.Min(Rows - 1, MathF.Floor((OriginZ - z0) / CellSize - 0.5f));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                area[r * Columns + c] = (sbyte)a;
                if (y is { } h) height[r * Columns + c] = h;
            }
    }

    /// <summary>
    /// Digits give areas 0-9 and letters continue from 10, so 'c' is 12 and 'v' is 31, the highest
    /// area a mask bit can select.
    /// </summary>
    private static sbyte CellCode(char ch) => ch switch
    {
        '#' => Blocked,
        >= '0' and <= '9' => (sbyte)(ch - '0'),
        >= 'a' and <= 'v' => (sbyte)(ch - 'a' + 10),
        _ => throw new FormatException($"cell code '{ch}'"),
    };

    private static int AreaValue(JsonElement e)
    {
        // Only the text "#" blocks; a numeric -1 is refused below, unlike in SetCell.
        if (e.ValueKind == JsonValueKind.String && e.GetString() == "#") return Blocked;
        int a = Int(e, "area");
        if (a is < 0 or > 31) throw new FormatException($"area {a}");
        return a;
    }

    private static float Finite(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) throw new FormatException($"{what} is not a number");
        var f = (float)d;
        // A value can fit a double yet overflow float: 1e39 becomes infinity in the cast and is
        // caught here.
        if (!float.IsFinite(f)) throw new FormatException($"{what} is not finite");
        return f;
    }

    /// <summary>
    /// Fractions such as 1.5 and values beyond 32 bits fail TryGetInt32 and throw instead of being
    /// rounded or wrapped.
    /// </summary>
    private static int Int(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw new FormatException($"{what} is not an integer");
}
