using System.Numerics;

namespace Velk.Engine.Navigation;

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>A planned path: its corners from the mapped start to the mapped end, and how far it got.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = [];

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => [.. corners];
    public int CornerCount => corners.Count;
    public Vector3 GetCorner(int index) => corners[index];

    public void ClearCorners()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    internal void CopyFrom(NavPath other)
    {
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }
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
