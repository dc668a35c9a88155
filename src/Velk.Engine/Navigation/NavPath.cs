using System.Numerics;

namespace Velk.Engine.Navigation;

/// <summary>How far a path query got.</summary>
public enum NavPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>The result of a path query: its status and the corner points from the mapped start to the mapped end.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> _corners = [];

    public NavPathStatus status { get; set; } = NavPathStatus.PathInvalid;

    /// <summary>A copy of the corner points, start first.</summary>
    public Vector3[] corners => _corners.ToArray();

    public int CornerCount => _corners.Count;
    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>Replaces the corners (a path query fills them).</summary>
    public void SetCorners(IEnumerable<Vector3> points, NavPathStatus pathStatus)
    {
        _corners.Clear();
        _corners.AddRange(points);
        status = pathStatus;
    }

    /// <summary>Forgets the corners; the path reads as invalid until it is filled again.</summary>
    public void ClearCorners()
    {
        _corners.Clear();
        status = NavPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    internal void CopyFrom(NavPath other) => SetCorners(other._corners, other.status);
}

/// <summary>Where a position maps onto the grids.</summary>
public struct NavHit
{
    public bool Hit;
    public Vector3 Position;
    public float Distance;
    /// <summary>The area bit of the cell found.</summary>
    public int Mask;
}
