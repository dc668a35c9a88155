/*
 * Setup draws walls and start/goal pairs from a seeded generator, keeps the walls as a flat array
 * of open flags and copies them into a NavGrid, so both benchmarks answer the same queries on the
 * same map. A cell is known by one index, row * Size + column, which Centre turns into a world
 * position for the navigation world. Each benchmark returns a total over its paths (cells for the
 * plain search, corners for the other), which keeps the work observable; the two totals are not
 * comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Bench.Navigation;

/// <summary>
/// 1,000 path queries on one 256 x 256 grid of 0.5 m cells with scattered wall runs: the
/// navigation world's full query (end mapping, A* with its climb and corner rules, string
/// pulling) against a plain textbook A* over the same cells with the same neighbour rules,
/// which returns only the cell chain.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBench
{
    private const int Size = 256, Queries = 1000;
    private const float Cell = 0.5f;
    private HeadlessHost _host = null!;
    private NavWorld _nav = null!;
    private readonly NavPath _path = new();
    private bool[] _open = null!;
    private readonly (int S, int G)[] _pairs = new (int, int)[Queries];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same walls and pairs in each run, so timings can be compared
        // between runs.
        var rng = new Random(7);
        _open = new bool[Size * Size];
        Array.Fill(_open, true);
        // wall runs of 4-40 cells, across and along
        for (int w = 0; w < 600; w++)
        {
            int c = rng.Next(Size), r = rng.Next(Size), len = rng.Next(4, 40);
            bool across = rng.Next(2) == 0;
            for (int k = 0; k < len; k++)
            {
                int cc = across ? c + k : c, rr = across ? r : r + k;
                // Runs that pass the right or last row edge are clipped here; without the test, a
                // column overrun would land in the next row.
                if (cc < Size && rr < Size) _open[rr * Size + cc] = false;
            }
        }
        _host = new HeadlessHost();
        _nav = _host.World.GetSystem<NavWorld>();
        var grid = new NavGrid(0, Size * Cell, Cell, Size, Size);
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                grid.SetCell(c, r, _open[r * Size + c] ? 0 : -1, 0);
        _nav.AddGrid(grid);
        for (int i = 0; i < Queries; i++)
        {
            // Blocked cells are redrawn until an open one comes up. Start and goal may still
            // coincide or lie in separate regions, and PlainSearch copes with both.
            int s, g;
            do s = rng.Next(Size * Size); while (!_open[s]);
            do g = rng.Next(Size * Size); while (!_open[g]);
            _pairs[i] = (s, g);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Rows run towards smaller z from the top edge at Size * Cell = 128, in line with the origin
    /// given to NavGrid. Index 257 is column 1, row 1, so its centre is x = 0.75, z = 127.25.
    /// </summary>
    private static Vector3 Centre(int i) => new((i % Size + 0.5f) * Cell, 0, Size * Cell - (i / Size + 0.5f) * Cell);

    [Benchmark(Baseline = true)]
    public int PlainAStar()
    {
        int total = 0;
        foreach (var (s, g) in _pairs) total += PlainSearch(s, g);
        return total;
    }

    [Benchmark]
    public int NavWorldPaths()
    {
        int total = 0;
        foreach (var (s, g) in _pairs)
        {
            _nav.CalculatePath(Centre(s), Centre(g), -1, _path);
            total += _path.CornerCount;
        }
        return total;
    }

    /// <summary>
    /// Order matters: the first four offsets are straight steps and the last four diagonal, and
    /// PlainSearch picks the step cost and the corner test by k &lt; 4.
    /// </summary>
    private static readonly int[] Dc = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dr = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>A* as written from the textbook: fresh arrays, the framework's priority queue, octile estimate.</summary>
    private int PlainSearch(int start, int goal)
    {
        var g = new float[Size * Size];
        var parent = new int[Size * Size];
        var closed = new bool[Size * Size];
        Array.Fill(g, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        g[start] = 0; parent[start] = -1;
        int gc = goal % Size, gr = goal / Size;
        open.Enqueue(start, H(start % Size, start / Size, gc, gr));
        // Tracks the expanded cell nearest the goal by estimate, so an unreachable goal still
        // yields a chain to that cell.
        int best = start; float bestH = float.PositiveInfinity;
        while (open.TryDequeue(out int a, out _))
        {
            // The queue cannot lower a priority, so a cell is queued again whenever a cheaper way
            // to it is found; the dearer leftovers are dropped here.
            if (closed[a]) continue;
            closed[a] = true;
            if (a == goal) { best = a; break; }
            int ac = a % Size, ar = a / Size;
            float h = H(ac, ar, gc, gr);
            if (h < bestH) { bestH = h; best = a; }
            for (int k = 0; k < 8; k++)
            {
                int c = ac + Dc[k], r = ar + Dr[k];
                // A negative coordinate becomes a huge unsigned value, so one comparison covers
                // both edges.
                if ((uint)c >= Size || (uint)r >= Size) continue;
                int b = r * Size + c;
                if (!_open[b] || closed[b]) continue;
                // A diagonal step needs both cells beside it open: going from (5,5) to (6,6)
                // requires (6,5) and (5,6).
                if (k >= 4 && (!_open[ar * Size + c] || !_open[r * Size + ac])) continue;
                float nc = g[a] + (k < 4 ? Cell : Cell * 1.41421356f);
                if (nc >= g[b]) continue;
                g[b] = nc; parent[b] = a;
                open.Enqueue(b, nc + H(c, r, gc, gr));
            }
        }
        // Follows parents back to the start, whose parent is -1. Both ends are counted, so equal
        // start and goal give 1.
        int n = 0;
        for (int c = best; c != -1; c = parent[c]) n++;
        return n;
    }

    /// <summary>
    /// Octile distance: the shorter axis is covered diagonally and the rest straight. For dx = 5,
    /// dz = 2 that is (5 + 0.828) * 0.5 = 2.914, the same as three straight and two diagonal steps.
    /// It never exceeds the real cost, which A* needs for shortest paths.
    /// </summary>
    private static float H(int c0, int r0, int c1, int r1)
    {
        int dx = Math.Abs(c0 - c1), dz = Math.Abs(r0 - r1);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * Cell;
    }
}
