using System.Numerics;

namespace Velk.Engine.Navigation;

/// <summary>How far a path query got.</summary>
public enum NavPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>The result of a path query: its status and the corner points from start to end.</summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = [];

    public NavPathStatus status { get; set; } = NavPathStatus.PathInvalid;

    /// <summary>A copy of the corner points, start first.</summary>
    public Vector3[] corners => _corners.ToArray();

    public int CornerCount => _corners.Count;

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
}
