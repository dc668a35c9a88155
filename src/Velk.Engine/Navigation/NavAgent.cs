using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Navigation;

public enum ObstacleAvoidanceType { NoObstacleAvoidance, LowQualityObstacleAvoidance, MedQualityObstacleAvoidance, GoodQualityObstacleAvoidance, HighQualityObstacleAvoidance }

/// <summary>
/// Walks its object along planned paths over the grids. Enabling places the object on the
/// nearest cell within 2 m; it steps right after the frame's updates, following the cells'
/// heights and landing exactly on the path's end. A move of the object made by anyone else is a
/// warp: every member sees it at once, and a destination set before is planned again from there.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>An acceleration at or above this reaches full speed at once.</summary>
    public const float InstantAcceleration = 9999f;

    public float Speed = 3.5f;
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public int AreaMask = -1;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Kept for content; agents do not avoid one another.</summary>
    public ObstacleAvoidanceType ObstacleAvoidance = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    private NavWorld? _nav;
    private readonly NavPath _path = new();
    private NavGrid? _grid;
    private bool _onMesh, _hasPath, _hasTarget, _stopped;
    private Vector3 _target, _placed, _velocity;
    private int _next, _carveSeen, _gridsSeen = -1;
    private float _currentSpeed;

    public bool IsOnNavMesh { get { Sync(); return _onMesh; } }
    public bool HasPath { get { Sync(); return _hasPath; } }
    public bool PathPending => false;
    public NavPathStatus PathStatus { get { Sync(); return _hasPath ? _path.status : NavPathStatus.PathInvalid; } }
    public Vector3 Velocity { get { Sync(); return _velocity; } }

    /// <summary>A copy of the current path.</summary>
    public NavPath Path
    {
        get { Sync(); var p = new NavPath(); if (_hasPath) p.CopyFrom(_path); return p; }
    }

    public bool IsStopped
    {
        get { Sync(); return _stopped; }
        set { Sync(); _stopped = value; if (value) { _velocity = default; _currentSpeed = 0; } }
    }

    /// <summary>Distance left along the path (0 without one, and on arrival).</summary>
    public float RemainingDistance
    {
        get
        {
            Sync();
            if (!_hasPath) return 0;
            var pos = Transform.Position;
            float d = 0;
            for (int i = _next; i < _path._corners.Count; i++) { d += Vector3.Distance(pos, _path._corners[i]); pos = _path._corners[i]; }
            return d;
        }
    }

    /// <summary>Setting plans at once; reading gives the mapped end of the path, else the object's position.</summary>
    public Vector3 Destination
    {
        get { Sync(); return _hasPath ? _path._corners[^1] : Transform.Position; }
        set => SetDestination(value);
    }

    public bool SetDestination(Vector3 target)
    {
        Sync();
        _target = target;
        _hasTarget = true;
        return Plan();
    }

    public void ResetPath()
    {
        Sync();
        DropPath();
        _hasTarget = false;
    }

    /// <summary>Puts the agent on the cell nearest <paramref name="position"/> (within 2 m); a destination set before is planned again.</summary>
    public bool Warp(Vector3 position)
    {
        Sync();
        if (_nav is null || !Participates) return false;
        if (!_nav.Sample(position, NavWorld.MapDistance, AreaMask, out var hit, out _, out _)) return false;
        Place(hit.Position);
        _onMesh = true;
        _currentSpeed = 0;
        if (_hasTarget) Plan(); else DropPath();
        return true;
    }

    /// <summary>Plans from where the agent stands without taking the path.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        Sync();
        ArgumentNullException.ThrowIfNull(path);
        if (_nav is null || !_onMesh) { path.ClearCorners(); return false; }
        return _nav.CalculatePath(Transform.Position, target, AreaMask, path);
    }

    // ---------- driven by the navigation system ----------

    internal void Attach(NavWorld nav)
    {
        _nav = nav;
        _onMesh = false;
        _gridsSeen = nav.gridVersion;
        if (nav.Sample(Transform.Position, NavWorld.MapDistance, AreaMask, out var hit, out _, out _))
        {
            Place(hit.Position);
            _onMesh = true;
        }
        else _placed = Transform.Position;
    }

    internal void Detach()
    {
        DropPath();
        _onMesh = false;
        _nav = null;
    }

    private void DropPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _grid = null;
        _velocity = default;
        _currentSpeed = 0;
    }

    private bool Plan()
    {
        if (_nav is null || !_onMesh) { DropPath(); return false; }
        if (!_nav.CalculatePath(Transform.Position, _target, AreaMask, _path, out _grid)) { DropPath(); return false; }
        _hasPath = true;
        _next = 1;
        _carveSeen = _nav.carveVersion;
        return true;
    }

    private void Place(Vector3 p)
    {
        Transform.Position = p;
        _placed = Transform.Position;
    }

    /// <summary>Notices a move of the object made by someone else, and grids that came since an off-grid enable.</summary>
    private void Sync()
    {
        if (_nav is null || destroyed) return;
        var pos = Transform.Position;
        bool moved = pos != _placed;
        if (!moved && (_onMesh || _gridsSeen == _nav.gridVersion)) return;
        _gridsSeen = _nav.gridVersion;
        _currentSpeed = 0;
        _velocity = default;
        if (_nav.Sample(pos, NavWorld.MapDistance, AreaMask, out var hit, out _, out _))
        {
            Place(hit.Position);
            _onMesh = true;
            if (_hasTarget) Plan();
        }
        else
        {
            _placed = pos;
            _onMesh = false;
            _hasPath = false;
            _path.ClearCorners();
        }
    }

    internal void Tick(float dt)
    {
        Sync();
        if (_nav is null || !_onMesh || !_hasPath) return;
        if (_carveSeen != _nav.carveVersion)
        {
            _carveSeen = _nav.carveVersion;
            if (!RemainingClear()) { Plan(); if (!_hasPath) return; }
        }
        if (_stopped || !(dt > 0)) { _velocity = default; return; }

        float top = float.IsFinite(Speed) ? Math.Max(0, Speed) : 0;
        if (Acceleration >= InstantAcceleration) _currentSpeed = top;
        else if (Acceleration > 0 && float.IsFinite(Acceleration)) _currentSpeed = Math.Min(top, _currentSpeed + Acceleration * dt);
        else _currentSpeed = Math.Min(_currentSpeed, top);

        var pos = Transform.Position;
        var start = pos;
        float step = _currentSpeed * dt;
        if (StoppingDistance > 0)
        {
            float left = RemainingDistance;
            step = Math.Min(step, Math.Max(0, left - StoppingDistance));
        }
        var corners = _path._corners;
        while (step > 0 && _next < corners.Count)
        {
            var c = corners[_next];
            float d = Vector3.Distance(pos, c);
            if (d <= step)
            {
                pos = c;
                step -= d;
                _next++;
            }
            else
            {
                pos += (c - pos) * (step / d);
                step = 0;
                if (_grid is not null && _grid.CellOf(pos.X, pos.Z, out int col, out int row)) pos.Y = _grid.HeightAt(col, row);
            }
        }
        if (_next >= corners.Count) pos = corners[^1];
        var moved = pos - start;
        _velocity = moved / dt;
        if (moved.X * moved.X + moved.Z * moved.Z > 1e-10f) Turn(moved, dt);
        if (moved != Vector3.Zero) Place(pos);
        if (_next >= corners.Count) { _velocity = default; _currentSpeed = 0; }
    }

    private void Turn(Vector3 dir, float dt)
    {
        float want = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float have = Transform.EulerAngles.Y;
        float delta = ((want - have) % 360f + 540f) % 360f - 180f;
        float maxTurn = Math.Max(0, AngularSpeed) * dt;
        float turn = Math.Clamp(delta, -maxTurn, maxTurn);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, have + turn, e.Z);
    }

    /// <summary>Whether the rest of the path still crosses only open cells.</summary>
    private bool RemainingClear()
    {
        if (_grid is null) return false;
        var from = Transform.Position;
        for (int i = _next; i < _path._corners.Count; i++)
        {
            if (!NavWorld.LineClear(_grid, AreaMask, from, _path._corners[i])) return false;
            from = _path._corners[i];
        }
        return true;
    }
}
