/*
 * Holds walkable grids, each optionally tied to a scene, and answers nearest-point and path
 * queries over them. A path query maps both ends to cells with Sample and SampleGrid, lets Search
 * find a chain of cells, then has Pull cut the chain to corners with LineClear; Search and
 * LineClear share Step as the rule for moving between cells. Run drops grids of unloaded scenes,
 * refreshes obstacles and then ticks agents, in that order, so agents meet the cells as carved
 * this frame. Path queries reuse _chain, _open and arrays kept on the grid, so two must not run at
 * once.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Scenes;

namespace Velk.Engine.Navigation;

/// <summary>
/// The walkable grids of every loaded scene (a scene's grid goes with it), path planning over
/// them, and the stepping of agents and obstacles right after the frame's updates. Queries
/// are synchronous and deterministic; a path never leaves the grid its start maps onto.
/// </summary>
public sealed class NavWorld : WorldSystem
{
    /// <summary>How far a path's ends (and an agent's placement) may lie from the grid.</summary>
    public const float MapDistance = 2f;

    /// <summary>
    /// ComponentEnabled and ComponentDisabled switch on these same two types, so a new kind of
    /// component needs a case in both as well.
    /// </summary>
    private static readonly Type[] Tracked = [typeof(NavAgent), typeof(NavObstacle)];
    /// <summary>
    /// A null scene marks a grid added by hand: Prune and DropScene pass over it. When two grids
    /// are equally near a point, the earlier entry wins.
    /// </summary>
    private readonly List<(Scene? Scene, NavGrid Grid)> _grids = [];
    private readonly List<NavAgent> _agents = [];
    private readonly List<NavObstacle> _obstacles = [];
    /// <summary>
    /// Cell indices from start to reached cell; each path query overwrites them, so nothing may
    /// hold on to this list between queries.
    /// </summary>
    private readonly List<int> _chain = [];
    private readonly NavPath _scratch = new();
    private readonly Heap _open = new();

    /// <summary>Bumped whenever carving changes the cells.</summary>
    internal int carveVersion;
    /// <summary>Bumped whenever a grid comes or goes.</summary>
    internal int gridVersion;

    public static NavWorld? Of(World? w) => w?.GetSystem<NavWorld>();
    public static NavWorld? Current => Of(World.Current);

    public override FramePhase? Phase => FramePhase.AfterUpdate;
    public override IReadOnlyList<Type> Tracks => Tracked;

    protected internal override void Initialise()
    {
        World.GetSystem<SceneSystem>().SceneLoaded += (scene, _) => LoadSceneGrid(scene);
        World.GetSystem<SceneSystem>().SceneUnloaded += DropScene;
    }

    private void LoadSceneGrid(Scene scene)
    {
        // A scene whose data has no byte array under this key simply gets no grid, and neither
        // does one whose bytes parse to null.
        if (!scene.Data.TryGetValue("navigation", out var o) || o is not byte[] bytes) return;
        var grid = NavGrid.Parse(bytes, "of scene " + scene.Name);
        if (grid is not null) AddGrid(grid, scene);
    }

    /// <summary>The grids in use (those of scenes no longer loaded are dropped first).</summary>
    public IReadOnlyList<NavGrid> Grids
    {
        get { Prune(); return _grids.Select(g => g.Grid).ToArray(); }
    }

    /// <summary>Adds a grid; with a scene it goes when that scene is unloaded.</summary>
    public void AddGrid(NavGrid grid, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _grids.Add((scene, grid));
        gridVersion++;
        // Gives obstacles already present the same mark a newly enabled one gets, so the next Run
        // refreshes them with the new grid in the list.
        foreach (var o in _obstacles) o.carvedVersion = -1;
    }

    public void RemoveGrid(NavGrid grid)
    {
        // The version moves only if something was removed, while obstacles are told to forget the
        // grid either way.
        if (_grids.RemoveAll(g => g.Grid == grid) > 0) gridVersion++;
        foreach (var o in _obstacles) o.ForgetGrid(grid);
    }

    private void DropScene(Scene scene)
    {
        // Goes from the end because RemoveGrid shortens the list; with each grid listed once, only
        // entries already visited shift.
        for (int i = _grids.Count - 1; i >= 0; i--)
            if (_grids[i].Scene == scene) RemoveGrid(_grids[i].Grid);
    }

    private void Prune()
    {
        // The pattern fails on a null scene too, which is what keeps hand-added grids alive.
        for (int i = _grids.Count - 1; i >= 0; i--)
            if (_grids[i].Scene is { IsLoaded: false }) RemoveGrid(_grids[i].Grid);
    }

    // ---------- sampling ----------

    /// <summary>The nearest point on an allowed cell's top within <paramref name="maxDistance"/> (3D).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, int areaMask, out NavHit hit)
        => Sample(p, maxDistance, areaMask, out hit, out _, out _);

    /// <summary>
    /// Asks each grid for its nearest cell and keeps the closest answer. On failure the outputs are
    /// a default hit, a null grid and cell -1.
    /// </summary>
    internal bool Sample(Vector3 p, float maxDistance, int areaMask, out NavHit hit, out NavGrid? grid, out int cell)
    {
        Prune();
        hit = default; grid = null; cell = -1;
        // Written as a negated comparison so that a NaN distance is refused along with negative
        // ones.
        if (!IsFinite(p) || !(maxDistance >= 0)) return false;
        float best = float.PositiveInfinity;
        foreach (var (_, g) in _grids)
        {
            if (SampleGrid(g, p, maxDistance, areaMask, out var h, out int c) && h.Distance < best)
            {
                best = h.Distance; hit = h; grid = g; cell = c;
            }
        }
        return hit.Hit;
    }

    /// <summary>
    /// Scans the window of cells around p and measures to the nearest point of each cell's flat
    /// top, height included. Rows count toward falling Z: row 0 spans from OriginZ down to OriginZ
    /// minus one cell.
    /// </summary>
    internal static bool SampleGrid(NavGrid g, Vector3 p, float maxDistance, int mask, out NavHit hit, out int cell)
    {
        hit = default; cell = -1;
        float cs = g.CellSize;
        float reach = MathF.Min(maxDistance, 1e7f);
        // Clamping before the cast keeps indices on the grid; a window wholly outside falls on
        // border cells, which the distance test then judges. With cell size 0.5, OriginX 0, p.X
        // 3.2 and reach 2, the columns run from floor(2.4) = 2 to floor(10.4) = 10.
        int c0 = (int)Math.Clamp(MathF.Floor((p.X - reach - g.OriginX) / cs), 0, g.Columns - 1);
        int c1 = (int)Math.Clamp(MathF.Floor((p.X + reach - g.OriginX) / cs), 0, g.Columns - 1);
        int r0 = (int)Math.Clamp(MathF.Floor((g.OriginZ - p.Z - reach) / cs), 0, g.Rows - 1);
        int r1 = (int)Math.Clamp(MathF.Floor((g.OriginZ - p.Z + reach) / cs), 0, g.Rows - 1);
        float bestSq = maxDistance * maxDistance;
        bool found = false;
        for (int r = r0; r <= r1; r++)
        {
            float zMax = g.OriginZ - r * cs, zMin = zMax - cs;
            float qz = Math.Clamp(p.Z, zMin, zMax);
            float dz = qz - p.Z;
            // The gap in Z alone already exceeds the best distance, so no cell of this row can
            // win.
            if (dz * dz > bestSq) continue;
            for (int c = c0; c <= c1; c++)
            {
                int i = r * g.Columns + c;
                if (!g.Walkable(i, mask)) continue;
                float xMin = g.OriginX + c * cs;
                float qx = Math.Clamp(p.X, xMin, xMin + cs);
                float dx = qx - p.X, dy = g.height[i] - p.Y;
                float d = dx * dx + dy * dy + dz * dz;
                // The first cell may lie exactly at the limit, later ones must be strictly nearer.
                // So a point 2 above a cell is found with a limit of 2 (4 <= 4), and ties keep the
                // lower row, then the lower column.
                if (d < bestSq || (!found && d <= bestSq))
                {
                    bestSq = d; found = true; cell = i;
                    hit = new NavHit { Hit = true, Position = new Vector3(qx, g.height[i], qz), Distance = MathF.Sqrt(d), Mask = 1 << g.area[i] };
                }
            }
        }
        return found;
    }

    // ---------- paths ----------

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>: both ends mapped within 2 m onto
    /// the same grid, else false and an invalid path. An unreachable end gives a partial path to the
    /// reached cell nearest it.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path) => CalculatePath(from, to, areaMask, path, out _);

    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path, out NavGrid? grid)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Cleared before any check, so each early return leaves an invalid, empty path.
        path.ClearCorners();
        if (!Sample(from, MapDistance, areaMask, out var start, out grid, out int startCell) || grid is null) return false;
        // The end is looked up on the start's grid alone, even if another grid lies nearer to it.
        if (!IsFinite(to) || !SampleGrid(grid, to, MapDistance, areaMask, out var end, out int endCell)) { grid = null; return false; }
        bool complete = Search(grid, startCell, endCell, areaMask, _chain);
        // A partial path ends at the centre of the last chain cell, since the mapped end was not
        // reached.
        var goalPoint = complete ? end.Position : grid.CellCenter(_chain[^1] % grid.Columns, _chain[^1] / grid.Columns);
        Pull(grid, areaMask, start.Position, goalPoint, _chain, path._corners);
        path.status = complete ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// A binary min-heap ordered by F, then by push order, so equal costs pop in a fixed order and
    /// paths are repeatable. It cannot lower an entry's cost: Search pushes the cell again and
    /// skips the stale copy later.
    /// </summary>
    private sealed class Heap
    {
        private (float F, int Seq, int Cell)[] _items = new (float, int, int)[256];
        public int Count;
        public void Clear() => Count = 0;

        public void Push(float f, int seq, int cell)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            int i = Count++;
            // Moves larger parents down until the new item fits; the parent of slot 6 is slot 2.
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (!Less(f, seq, _items[p])) break;
                _items[i] = _items[p];
                i = p;
            }
            _items[i] = (f, seq, cell);
        }

        /// <summary>
        /// The heap must not be empty. The last item is sunk from the root, with the smaller child
        /// moving up at each level.
        /// </summary>
        public int Pop()
        {
            int top = _items[0].Cell;
            var last = _items[--Count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= Count) break;
                int m = l + 1 < Count && Less(_items[l + 1].F, _items[l + 1].Seq, _items[l]) ? l + 1 : l;
                if (!Less(_items[m].F, _items[m].Seq, last)) break;
                _items[i] = _items[m];
                i = m;
            }
            if (Count > 0) _items[i] = last;
            return top;
        }

        private static bool Less(float f, int seq, (float F, int Seq, int Cell) o) => f < o.F || (f == o.F && seq < o.Seq);
    }

    /// <summary>
    /// The four straight steps come first and the four diagonals last; Search picks the step cost
    /// by k &lt; 4, so both tables must keep this order.
    /// </summary>
    private static readonly int[] Dc = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dr = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>Whether one step from cell a to b is allowed: walkable, within the climb, and a diagonal cuts no blocked corner.</summary>
    internal static bool Step(NavGrid g, int a, int ac, int ar, int dc, int dr, int mask)
    {
        int c = ac + dc, r = ar + dr;
        // The cast turns -1 into a huge number, so one comparison covers both ends. Without it
        // column -1 would read the last cell of the row before.
        if ((uint)c >= (uint)g.Columns || (uint)r >= (uint)g.Rows) return false;
        int b = r * g.Columns + c;
        if (!g.Walkable(b, mask) || MathF.Abs(g.height[b] - g.height[a]) > g.MaxClimb) return false;
        if (dc != 0 && dr != 0)
        {
            // A diagonal also needs both side cells: going from column 2, row 3 to column 3, row 4
            // checks (3,3) and (2,4), for walkability and climb.
            int s1 = ar * g.Columns + c, s2 = r * g.Columns + ac;
            if (!g.Walkable(s1, mask) || !g.Walkable(s2, mask)) return false;
            if (MathF.Abs(g.height[s1] - g.height[a]) > g.MaxClimb || MathF.Abs(g.height[s2] - g.height[a]) > g.MaxClimb) return false;
        }
        return true;
    }

    /// <summary>A* over eight neighbours; fills the cell chain to the goal, or to the reached cell nearest it.</summary>
    private bool Search(NavGrid g, int start, int goal, int mask, List<int> chain)
    {
        int n = g.CellCount;
        if (g.stamp is null) { g.stamp = new int[n]; g.g = new float[n]; g.parent = new int[n]; }
        // Starts the ids over before id * 2 + 1 could overflow; the stamps must be wiped too, or
        // old ones would match new ids.
        if (g.searchId >= int.MaxValue / 2 - 2) { Array.Clear(g.stamp); g.searchId = 0; }
        int id = ++g.searchId;
        // Each search has its own pair of stamps, so older values read as unvisited and the arrays
        // need no clearing. Search 5 uses 10 for open and 11 for closed.
        int open = id * 2, closed = id * 2 + 1;
        var stamp = g.stamp; var cost = g.g!; var parent = g.parent!;
        int cols = g.Columns;
        int gc = goal % cols, gr = goal / cols;
        float cs = g.CellSize, diag = cs * MathF.Sqrt(2f);
        _open.Clear();
        int seq = 0;
        stamp[start] = open; cost[start] = 0; parent[start] = -1;
        _open.Push(Octile(start % cols, start / cols, gc, gr) * cs, seq++, start);
        int best = start; float bestH = Octile(start % cols, start / cols, gc, gr);
        bool reached = false;
        while (_open.Count > 0)
        {
            int a = _open.Pop();
            // A stale copy of a cell that was already popped at a lower cost.
            if (stamp[a] == closed) continue;
            stamp[a] = closed;
            if (a == goal) { reached = true; best = a; break; }
            int ac = a % cols, ar = a / cols;
            float h = Octile(ac, ar, gc, gr);
            // Remembers the closed cell nearest the goal by grid distance, which ends the chain if
            // the goal is never reached.
            if (h < bestH) { bestH = h; best = a; }
            for (int k = 0; k < 8; k++)
            {
                if (!Step(g, a, ac, ar, Dc[k], Dr[k], mask)) continue;
                int b = (ar + Dr[k]) * cols + ac + Dc[k];
                if (stamp[b] == closed) continue;
                float nc = cost[a] + (k < 4 ? cs : diag);
                if (stamp[b] == open && nc >= cost[b]) continue;
                stamp[b] = open; cost[b] = nc; parent[b] = a;
                _open.Push(nc + Octile(ac + Dc[k], ar + Dr[k], gc, gr) * cs, seq++, b);
            }
        }
        chain.Clear();
        // Follows parents back to the start, whose parent is -1, then reverses the result into
        // walking order.
        for (int c = best; c != -1; c = parent[c]) chain.Add(c);
        chain.Reverse();
        return reached;
    }

    private static float Octile(int c0, int r0, int c1, int r1)
    {
        int dx = Math.Abs(c0 - c1), dz = Math.Abs(r0 - r1);
        // Distance in cells with diagonals allowed: 5 columns and 2 rows give 5 + 0.83 = 5.83.
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>Cuts the cell chain to the corners a straight walk needs, from the start point to the end point.</summary>
    private static void Pull(NavGrid g, int mask, Vector3 startPoint, Vector3 endPoint, List<int> chain, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(startPoint);
        int cols = g.Columns;
        // The last chain entry stands for the exact end point, all others for their cell centres.
        Vector3 At(int k) => k == chain.Count - 1 ? endPoint : g.CellCenter(chain[k] % cols, chain[k] / cols);
        var anchor = startPoint;
        int at = 0, last = chain.Count - 1;
        while (at < last && !LineClear(g, mask, anchor, At(last)))
        {
            // the furthest point of the chain seen straight from the anchor becomes a corner
            int k = at + 1;
            while (k + 1 < last && LineClear(g, mask, anchor, At(k + 1))) k++;
            // Only the final cell is left, and the end point is added after the loop.
            if (k >= last) break;
            anchor = At(k);
            corners.Add(anchor);
            at = k;
        }
        corners.Add(endPoint);
    }

    /// <summary>Whether a straight walk from a to b over the grid stays on allowed cells, climbs no more than allowed and cuts no corner.</summary>
    internal static bool LineClear(NavGrid g, int mask, Vector3 a, Vector3 b)
    {
        // Walks cell by cell along the line and asks Step at each crossing. Coordinates are in
        // cells, with rows growing as Z falls.
        float cs = g.CellSize;
        float fx0 = (a.X - g.OriginX) / cs, fz0 = (g.OriginZ - a.Z) / cs;
        float fx1 = (b.X - g.OriginX) / cs, fz1 = (g.OriginZ - b.Z) / cs;
        int c = Math.Clamp((int)MathF.Floor(fx0), 0, g.Columns - 1), r = Math.Clamp((int)MathF.Floor(fz0), 0, g.Rows - 1);
        int ce = Math.Clamp((int)MathF.Floor(fx1), 0, g.Columns - 1), re = Math.Clamp((int)MathF.Floor(fz1), 0, g.Rows - 1);
        float dx = fx1 - fx0, dz = fz1 - fz0;
        int sc = dx > 0 ? 1 : dx < 0 ? -1 : 0, sr = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sc != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity, tdz = sr != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        // tx and tz are the fractions of the line at which it next crosses a column or row border.
        // From (0.5, 0.5) to (4.5, 2.5) they start at 0.125 and 0.25, so the first step changes
        // column.
        float tx = sc > 0 ? (c + 1 - fx0) * tdx : sc < 0 ? (fx0 - c) * tdx : float.PositiveInfinity;
        float tz = sr > 0 ? (r + 1 - fz0) * tdz : sr < 0 ? (fz0 - r) * tdz : float.PositiveInfinity;
        // Bounds the walk in case rounding carries it past the end cell; the line then counts as
        // blocked.
        int guard = g.Columns + g.Rows + 4;
        while ((c != ce || r != re) && guard-- > 0)
        {
            int a0 = r * g.Columns + c;
            int dc = 0, dr = 0;
            // Crossing both borders together is a diagonal step, so Step's corner rule applies.
            if (MathF.Abs(tx - tz) < 1e-5f) { dc = sc; dr = sr; tx += tdx; tz += tdz; }
            else if (tx < tz) { dc = sc; tx += tdx; }
            else { dr = sr; tz += tdz; }
            if (!Step(g, a0, c, r, dc, dr, mask)) return false;
            c += dc; r += dr;
        }
        return c == ce && r == re;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------- agents and obstacles ----------

    protected internal override void ComponentEnabled(Component c)
    {
        switch (c)
        {
            case NavAgent a: if (!_agents.Contains(a)) _agents.Add(a); a.Attach(this); break;
            case NavObstacle o: if (!_obstacles.Contains(o)) _obstacles.Add(o); o.carvedVersion = -1; break;
        }
    }

    protected internal override void ComponentDisabled(Component c)
    {
        switch (c)
        {
            case NavAgent a: _agents.Remove(a); a.Detach(); break;
            // The version moves only if Uncarve reports a change.
            case NavObstacle o: _obstacles.Remove(o); if (o.Uncarve()) carveVersion++; break;
        }
    }

    protected internal override void ComponentDestroyed(Component c) => ComponentDisabled(c);

    protected internal override void Run()
    {
        Prune();
        // Loops over copies, because enabling or disabling a component meanwhile would change the
        // list and break the enumeration.
        foreach (var o in _obstacles.ToArray())
            if (o.Refresh(this)) carveVersion++;
        float dt = World.Clock.DeltaTime;
        foreach (var a in _agents.ToArray())
        {
            // One agent's exception is logged and the others still tick.
            try { a.Tick(dt); }
            catch (Exception ex) { Log.Exception(ex, "navigation agent"); }
        }
    }

    /// <summary>
    /// A lazy view that does not prune; the list must not change while it is being enumerated.
    /// </summary>
    internal IEnumerable<NavGrid> GridsRaw => _grids.Select(g => g.Grid);
}
