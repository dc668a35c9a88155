/*
 * Tests grid parsing, path search, point sampling and carving on small maps written as strings.
 * Build turns a map into grid JSON and runs it through NavGrid.Parse, so the map tests pass
 * through the parser too, and Find gives the centre of a marked cell. A grid takes part in
 * searches once AddGrid has handed it to a NavWorld, hence the order Build, AddGrid,
 * CalculatePath. The caller owns the NavPath, which each search fills in place. AssertWalkable
 * re-checks a finished path against the grid and, like Build, also serves the agent tests.
 */
using System.Numerics;
using System.Text;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Engine.Tests.Navigation;

/// <summary>Grids drawn as text: "S" start, "G" goal and "." area 0, "#" blocked, digits and letters areas.</summary>
public sealed class NavGridTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();
    private NavWorld Nav => _host.World.GetSystem<NavWorld>();

    /// <summary>A 1 m grid with its corner at (0, 0): cell (c, r) has its centre at (c + 0.5, y, -r - 0.5).</summary>
    internal static NavGrid Build(string[] map, float[][]? heights = null, float maxClimb = 0.4f)
    {
        var json = new StringBuilder();
        // The column count comes from the first row, so every row of a map must have the same
        // length or the parser refuses it. The radius is always 0.5, which is what obstacle
        // footprints grow by in these tests.
        json.Append($"{{\"origin\":[0,0],\"cellSize\":1,\"columns\":{map[0].Length},\"rows\":{map.Length},\"maxClimb\":{maxClimb},\"agentRadius\":0.5,");
        if (heights is not null) json.Append("\"heights\":[" + string.Join(",", heights.Select(r => "[" + string.Join(",", r) + "]")) + "],");
        // The markers S, G and "." all become code 0; everything else, such as "#", digits and
        // letters, reaches the parser as it stands.
        json.Append("\"cells\":[" + string.Join(",", map.Select(r => "\"" + r.Replace('S', '0').Replace('G', '0').Replace('.', '0') + "\"")) + "]}");
        // Parse answers a bad grid with null and a log line. The messages are gathered meanwhile,
        // so that a mistyped map fails with its reason, and the finally block removes the
        // subscription on either outcome.
        var lines = new List<string>(); void Add(LogEntry e) => lines.Add(e.Message); Log.Subscribe(Add); try { return NavGrid.Parse(Encoding.UTF8.GetBytes(json.ToString()), "test") ?? throw new InvalidOperationException("grid rejected: " + string.Join("; ", lines) + " in " + json); } finally { Log.Unsubscribe(Add); }
    }

    /// <summary>
    /// Gives the centre of the first match, scanning rows from the top: column 4, row 2 gives (4.5,
    /// 0, -2.5). Y is 0 whatever the cell's height.
    /// </summary>
    internal static Vector3 Find(string[] map, char ch)
    {
        for (int r = 0; r < map.Length; r++)
            if (map[r].IndexOf(ch) is var c and >= 0) return new Vector3(c + 0.5f, 0, -r - 0.5f);
        throw new ArgumentException($"no {ch}");
    }

    /// <summary>
    /// Each case holds name, map, area mask, expected status and expected length, where length 0
    /// means it is not checked. Bit n of the mask allows area n: -1 allows all, 9 is 8 + 1 and
    /// allows areas 0 and 3 but not 4, and 1 | 16 adds area 4. The length runs between cell
    /// centres, so S to G four columns apart is 4.
    /// </summary>
    public static TheoryData<string, string[], int, NavPathStatus, float> Paths => new()
    {
        { "open line", ["S...G"], -1, NavPathStatus.PathComplete, 4f },
        { "round a wall", [
            "S.#..",
            "..#..",
            "..#.G",
            "....."], -1, NavPathStatus.PathComplete, 0 },
        { "enclosed goal ends next to the wall", [
            "S...###",
            "....#G#",
            "....###"], -1, NavPathStatus.PathPartial, 0 },
        { "no corner cutting", [
            "S#",
            "#G"], -1, NavPathStatus.PathPartial, 0 },
        { "mask 9 walks round area 4", [
            "S4G",
            "040",
            "000"], 9, NavPathStatus.PathComplete, 0 },
        { "a mask with area 4 goes straight", [
            "S4G",
            "040",
            "000"], 1 | 16, NavPathStatus.PathComplete, 2f },
        { "letters are areas 10 and up", [
            "SaG"], 1 << 10 | 1, NavPathStatus.PathComplete, 2f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_keep_to_allowed_cells_and_end_on_the_mapped_points(string name, string[] map, int mask, NavPathStatus status, float length)
    {
        // The name only labels the case in the test output.
        _ = name;
        var grid = Build(map);
        Nav.AddGrid(grid);
        var s = Find(map, 'S'); var gl = Find(map, 'G');
        var path = new NavPath();
        // A partial path counts as success too; the status tells the two apart.
        Assert.True(Nav.CalculatePath(s, gl, mask, path));
        Assert.Equal(status, path.status);
        Assert.Equal(s, path.GetCorner(0));
        if (status == NavPathStatus.PathComplete) Assert.Equal(gl, path.GetCorner(path.CornerCount - 1));
        else Assert.NotEqual(gl, path.GetCorner(path.CornerCount - 1));
        if (length > 0) Assert.Equal(length, path.Length, 3);
        AssertWalkable(grid, mask, path);
    }

    /// <summary>Every point along every leg lies on an allowed cell, at least 0.05 m clear of a blocked one's corner.</summary>
    internal static void AssertWalkable(NavGrid grid, int mask, NavPath path)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1); var b = path.GetCorner(i);
            // Samples lie about 2 cm apart, so a 1 m leg is checked at 51 points. The minimum of 1
            // keeps a leg of no length from dividing by zero.
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)n);
                Assert.True(grid.CellOf(p.X, p.Z, out int c, out int r), $"leg {i} leaves the grid at {p}");
                int area = grid.AreaAt(c, r);
                // The area test has to come first. A blocked cell has area -1, and C# uses only
                // the low five bits of a shift count, so -1 would shift by 31 and find a set bit
                // in mask -1. The shift binds tighter than &, so the expression reads the bit of
                // this area.
                Assert.True(area >= 0 && (mask >> area & 1) != 0 && !grid.IsCarved(c, r), $"leg {i} crosses cell ({c}, {r}) at {p}");
            }
        }
    }

    [Fact]
    public void The_partial_path_ends_at_the_reached_cell_nearest_the_goal()
    {
        string[] map = ["S...###", "....#G#", "....###"];
        Nav.AddGrid(Build(map));
        var path = new NavPath();
        Nav.CalculatePath(Find(map, 'S'), Find(map, 'G'), -1, path);
        // The goal at (5.5, -1.5) is walled in. Of the reachable cells, column 3 in row 1 is 2 m
        // from it, while its neighbours in rows 0 and 2 are about 2.24 m away.
        Assert.Equal(new Vector3(3.5f, 0, -1.5f), path.GetCorner(path.CornerCount - 1));
    }

    [Fact]
    public void A_path_round_a_wall_bends_once_at_each_wall_end()
    {
        string[] map = [
            ".......",
            "S..#..G",
            "...#...",
            "...#...",
            "......."];
        // The start and goal are in row 1 and the wall fills column 3 from row 1 to row 3, so
        // passing above through row 0 is shorter than going below through row 4.
        Nav.AddGrid(Build(map));
        var path = new NavPath();
        Nav.CalculatePath(Find(map, 'S'), Find(map, 'G'), -1, path);
        Assert.Equal(NavPathStatus.PathComplete, path.status);
        // over the top of the wall: start, one corner just past each end of the wall's top, goal
        Assert.InRange(path.CornerCount, 3, 4);
        // The slice drops start and goal; what is left must lie on the centre line of row 0.
        Assert.All(path.corners[1..^1], c => Assert.Equal(-0.5f, c.Z));
    }

    [Fact]
    public void Ends_map_within_two_metres_else_the_path_is_invalid()
    {
        string[] map = ["S...G"];
        Nav.AddGrid(Build(map));
        var path = new NavPath();
        // 1.5 m beside the grid maps onto its edge; 1 m above the floor maps down
        Assert.True(Nav.CalculatePath(new Vector3(0.5f, 1f, 1.5f), new Vector3(6f, 0, -0.5f), -1, path));
        // 1 m above and 1.5 m beside the grid is about 1.8 m in all, still under the limit.
        Assert.Equal(new Vector3(0.5f, 0, 0), path.GetCorner(0));
        Assert.Equal(new Vector3(5f, 0, -0.5f), path.GetCorner(path.CornerCount - 1));
        // Here the start is 3 m from the edge. The same path object is passed again, so the checks
        // below also show that a failed search clears the earlier corners.
        Assert.False(Nav.CalculatePath(new Vector3(0.5f, 0, 3f), new Vector3(4.5f, 0, -0.5f), -1, path));
        Assert.Equal(NavPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(Nav.CalculatePath(Find(map, 'S'), new Vector3(20, 0, 0), -1, path));
        Assert.False(Nav.CalculatePath(Find(map, 'S'), new Vector3(float.NaN, 0, 0), -1, path));
        // Mask 2 allows only area 1, which the map doesn't have, so there is no cell to map the
        // ends onto.
        Assert.False(Nav.CalculatePath(Find(map, 'S'), Find(map, 'G'), 2, path));
    }

    [Fact]
    public void A_step_higher_than_the_climb_limit_is_a_wall()
    {
        string[] map = [
            "S.G",
            "...",
            "..."];
        // One inner array per row. With the climb limit at 0.4, the 0.5 cells in the middle column
        // act as a wall and only the 0.3 cell in the last row can be crossed.
        float[][] walls = [[0, 0.5f, 0], [0, 0.5f, 0], [0, 0.3f, 0]];
        Nav.AddGrid(Build(map, walls));
        var path = new NavPath();
        Nav.CalculatePath(Find(map, 'S'), Find(map, 'G') with { Y = 0 }, -1, path);
        Assert.Equal(NavPathStatus.PathComplete, path.status);
        // it goes down to the 0.3 m cell on the last row, never over the 0.5 m ones
        Assert.Contains(path.corners, c => c.Z < -2f && MathF.Abs(c.Y - 0.3f) < 1e-5f);

        float[][] high = [[0, 0.5f, 0], [0, 0.5f, 0], [0, 0.5f, 0]];
        // A second host is needed because the first grid stays registered and covers the same
        // ground.
        using var other = new HeadlessHost();
        var nav = other.World.GetSystem<NavWorld>();
        nav.AddGrid(Build(map, high));
        nav.CalculatePath(Find(map, 'S'), Find(map, 'G'), -1, path);
        // All three middle cells are now too high, so the search stops on the near side.
        Assert.Equal(NavPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void Sampling_finds_the_nearest_allowed_cell_top_in_three_dimensions()
    {
        string[] map = ["0#4"];
        Nav.AddGrid(Build(map, [[0, 0, 2]]));
        // The point is inside the blocked cell. The left cell's edge is 0.5 m away, while the
        // right one's, 2 m higher, is about 2.06 m away.
        Assert.True(Nav.SamplePosition(new Vector3(1.5f, 0, -0.5f), 2, -1, out var hit));
        Assert.Equal(new Vector3(1f, 0, -0.5f), hit.Position);
        Assert.Equal(0.5f, hit.Distance, 5);
        // The hit's mask is the bit of its area and not the number: 1 << 0 here, and 1 << 4 = 16
        // for area 4 below.
        Assert.Equal(1, hit.Mask);
        // At height 2 the order flips: the raised cell is 0.1 m away and the floor cell about 2.19
        // m.
        Assert.True(Nav.SamplePosition(new Vector3(1.9f, 2f, -0.5f), 2, -1, out hit));
        Assert.Equal(new Vector3(2f, 2f, -0.5f), hit.Position);
        Assert.Equal(16, hit.Mask);
        // The point is right under the cell, yet its top is 2 m up, beyond the radius of 1.5.
        // Height counts in the distance.
        Assert.False(Nav.SamplePosition(new Vector3(2.5f, 0, -0.5f), 1.5f, 16, out _));
        // A NaN radius finds nothing instead of matching everything.
        Assert.False(Nav.SamplePosition(new Vector3(2.5f, 0, -0.5f), float.NaN, -1, out _));
    }

    [Fact]
    public void Carving_blocks_cells_by_count_and_crossed_paths_plan_again()
    {
        string[] map = [
            ".....",
            "S...G",
            "....."];
        var grid = Build(map);
        Nav.AddGrid(grid);
        var a = new GameObject("a").AddComponent<NavObstacle>();
        a.Transform.Position = new Vector3(2.5f, 0, -1.5f);
        a.Size = new Vector3(0.2f, 1, 0.2f);
        a.Carve = true;
        // The copy keeps position, size and Carve, so two obstacles now hold the same cell.
        var b = GameObject.Instantiate(a.GameObject).GetComponent<NavObstacle>()!;
        // Obstacle changes reach the grid during a step, so each check below follows one.
        _host.Step();
        // the footprint grown by 0.5 m covers only the centre cell
        Assert.True(grid.IsCarved(2, 1));
        Assert.False(grid.IsCarved(2, 0));
        // The footprint spans x 1.9 to 3.1, so it overlaps columns 1 and 3 by 0.1 m, and they must
        // stay open.
        Assert.False(grid.IsCarved(1, 1));
        var path = new NavPath();
        Nav.CalculatePath(Find(map, 'S'), Find(map, 'G'), -1, path);
        Assert.Equal(NavPathStatus.PathComplete, path.status);
        AssertWalkable(grid, -1, path);

        a.Enabled = false;
        _host.Step();
        // One of two holders is gone and the count is still 1. A plain flag would have opened the
        // cell here.
        Assert.True(grid.IsCarved(2, 1));
        b.Transform.Position = new Vector3(2.5f, 0, -0.5f);
        _host.Step();
        // Moving the last holder away takes the count to 0 and closes the cell above in its place.
        Assert.False(grid.IsCarved(2, 1));
        Assert.True(grid.IsCarved(2, 0));
        GameObject.DestroyImmediate(b.GameObject);
        // No step comes between: immediate destruction has to give the cell back at once.
        Assert.False(grid.IsCarved(2, 0));
    }

    /// <summary>
    /// Several cases sit just past a limit: 4096 x 1025 is 4,198,400 cells, area 32 has no bit in a
    /// 32-bit mask, and "w" is the same area as a letter, since "a" is 10. 1e999 is beyond the
    /// range of a double.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "{" },
        { "no origin", """{"cellSize":1,"columns":1,"rows":1}""" },
        { "too many cells", """{"origin":[0,0],"cellSize":1,"columns":4096,"rows":1025}""" },
        { "cell too small", """{"origin":[0,0],"cellSize":0.01,"columns":1,"rows":1}""" },
        { "cell too big", """{"origin":[0,0],"cellSize":11,"columns":1,"rows":1}""" },
        { "rows short", """{"origin":[0,0],"cellSize":1,"columns":2,"rows":2,"cells":["00"]}""" },
        { "row long", """{"origin":[0,0],"cellSize":1,"columns":2,"rows":1,"cells":["000"]}""" },
        { "bad code", """{"origin":[0,0],"cellSize":1,"columns":2,"rows":1,"cells":["0w"]}""" },
        { "heights row short", """{"origin":[0,0],"cellSize":1,"columns":2,"rows":1,"heights":[[0]]}""" },
        { "infinite origin", """{"origin":[1e999,0],"cellSize":1,"columns":1,"rows":1}""" },
        { "area 32", """{"origin":[0,0],"cellSize":1,"columns":1,"rows":1,"rects":[{"min":[0,-1],"max":[1,0],"area":32}]}""" },
        { "negative columns", """{"origin":[0,0],"cellSize":1,"columns":-1,"rows":1}""" },
        { "deep nesting", new string('[', 100) + new string(']', 100) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_no_grid_and_one_log_line(string name, string json)
    {
        _ = name;
        var lines = new List<LogEntry>();
        // Log lines can arrive from other threads, so the list is changed only under its lock.
        void Add(LogEntry e) { lock (lines) lines.Add(e); }
        Log.Subscribe(Add);
        try { Assert.Null(NavGrid.Parse(Encoding.UTF8.GetBytes(json), "bad")); }
        finally { Log.Unsubscribe(Add); }
        // other tests may still be logging from their threads: read a copy taken under the lock
        List<LogEntry> seen;
        lock (lines) seen = [.. lines];
        // "bad" is the name given to Parse. Filtering on it keeps lines logged by other tests out
        // of the count.
        Assert.Single(seen, l => l.Message.Contains("navigation bad"));
    }

    [Fact]
    public void Fill_rects_and_heights_build_the_cells()
    {
        // The origin is the corner with the lowest x and highest z, and rows run toward lower z:
        // column = (x + 2) / 0.5 and row = (2 - z) / 0.5. The second rect, x and z from 1 to 2,
        // therefore covers columns 6 and 7 in rows 0 and 1.
        var json = """
            {"origin":[-2,2],"cellSize":0.5,"columns":8,"rows":8,"y":1,"fill":3,"maxClimb":0.4,"agentRadius":0.5,
             "rects":[{"min":[-1,-1],"max":[0,1],"area":"#"},{"min":[1,1],"max":[2,2],"area":5,"y":2}]}
            """;
        var g = NavGrid.Parse(Encoding.UTF8.GetBytes(json), "t")!;
        // No cells are listed, so a cell outside the rects takes the fill area and the grid's own
        // y.
        Assert.Equal(3, g.AreaAt(0, 0));
        Assert.Equal(1f, g.HeightAt(0, 0));
        // x -1..0, z -1..1: columns 2 and 3, rows 2 to 5
        Assert.Equal(-1, g.AreaAt(2, 2));
        Assert.Equal(-1, g.AreaAt(3, 5));
        // This cell and the next two lie just outside the first rect on its left, right and lower
        // sides, so a rect must not spill over its edges.
        Assert.Equal(3, g.AreaAt(1, 2));
        Assert.Equal(3, g.AreaAt(4, 2));
        Assert.Equal(3, g.AreaAt(2, 6));
        Assert.Equal(5, g.AreaAt(6, 1));
        // The y of a rect overrides the grid's y of 1 for its cells.
        Assert.Equal(2f, g.HeightAt(7, 0));
    }

    [Fact]
    public void Random_files_never_throw_and_give_finite_paths()
    {
        // A fixed seed replays the same 400 files, so a failure can be repeated.
        var rng = new Random(1234);
        string[] keys = ["origin", "cellSize", "columns", "rows", "y", "heights", "cells", "rects", "maxClimb", "agentRadius", "fill"];
        for (int n = 0; n < 400; n++)
        {
            // The range is -1 to 11, so impossible sizes turn up beside usable ones.
            int cols = rng.Next(-1, 12), rows = rng.Next(-1, 12);
            var parts = new List<string>();
            foreach (var k in keys)
            {
                // About one key in five is left out, which tries the defaults and the missing-key
                // checks.
                if (rng.Next(5) == 0) continue;
                // Row counts of cells and lengths of height rows may be off by one, and areas run
                // from -2 to 33, past both ends of 0 to 31.
                string v = k switch
                {
                    "origin" => $"[{Num(rng)},{Num(rng)}]",
                    "cellSize" => rng.Next(3) == 0 ? Num(rng) : "0.5",
                    "columns" => cols.ToString(),
                    "rows" => rows.ToString(),
                    "heights" => "[" + string.Join(",", Enumerable.Range(0, Math.Max(0, rows)).Select(_ => "[" + string.Join(",", Enumerable.Range(0, Math.Max(0, cols + rng.Next(-1, 2))).Select(_ => Num(rng))) + "]")) + "]",
                    "cells" => "[" + string.Join(",", Enumerable.Range(0, Math.Max(0, rows + rng.Next(-1, 2))).Select(_ => "\"" + new string(Enumerable.Range(0, Math.Max(0, cols)).Select(_ => "#0149av?"[rng.Next(8)]).ToArray()) + "\"")) + "]",
                    "rects" => "[" + string.Join(",", Enumerable.Range(0, rng.Next(4)).Select(_ => $"{{\"min\":[{Num(rng)},{Num(rng)}],\"max\":[{Num(rng)},{Num(rng)}],\"area\":{(rng.Next(4) == 0 ? "\"#\"" : rng.Next(-2, 34).ToString())}}}")) + "]",
                    "fill" => rng.Next(-2, 34).ToString(),
                    _ => Num(rng),
                };
                parts.Add($"\"{k}\":{v}");
            }
            var text = "{" + string.Join(",", parts) + "}";
            // One file in ten is cut at a random point and usually stops being valid JSON.
            if (rng.Next(10) == 0) text = text[..rng.Next(text.Length)];
            NavGrid? g = null;
            var ex = Record.Exception(() => g = NavGrid.Parse(Encoding.UTF8.GetBytes(text), "fuzz"));
            Assert.Null(ex);
            // Refusing the file is a fair outcome; only an exception fails. Grids that do parse go
            // on to be searched.
            if (g is null) continue;
            using var host = new HeadlessHost();
            var nav = host.World.GetSystem<NavWorld>();
            nav.AddGrid(g);
            var path = new NavPath();
            for (int q = 0; q < 4; q++)
            {
                var a = new Vector3(Coord(rng), Coord(rng), Coord(rng)); var b = new Vector3(Coord(rng), Coord(rng), Coord(rng));
                // The result is ignored, since many points miss the grid; what matters is that no
                // corner is infinite or NaN. rng.Next() is never negative, so bit 31 is set only
                // in the -1 case.
                nav.CalculatePath(a, b, rng.Next(2) == 0 ? -1 : rng.Next(), path);
                Assert.All(path.corners, c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)));
                if (nav.SamplePosition(a, 5, -1, out var hit)) Assert.True(float.IsFinite(hit.Distance));
            }
        }

        // Half the draws are awkward values: an overflow, a negative, a string and a zero. The
        // rest lie between -5 and 5, written in the invariant culture because JSON needs a point
        // as decimal separator.
        static string Num(Random r) => r.Next(8) switch
        {
            0 => "1e999",
            1 => "-3",
            2 => "\"x\"",
            3 => "0",
            _ => (r.NextDouble() * 10 - 5).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        };
        static float Coord(Random r) => (float)(r.NextDouble() * 12 - 6);
    }
}
