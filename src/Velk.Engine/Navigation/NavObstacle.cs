using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Navigation;

/// <summary>
/// A box that, while carving, blocks the cells whose centres lie in its footprint grown by the
/// grid's agent radius. Cells count their carvers, so overlapping obstacles free a cell only when
/// the last one leaves; moving re-carves, and agents whose paths it crosses plan again.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool Carve;

    internal int carvedVersion = -1;
    private readonly List<(NavGrid Grid, int[] Cells)> _carved = [];
    private (Vector3 P, Quaternion R, Vector3 S, Vector3 C, Vector3 Z, bool K) _pose;

    /// <summary>Re-carves when the obstacle moved or changed; true when cells changed.</summary>
    internal bool Refresh(NavWorld nav)
    {
        var pose = (Transform.Position, Transform.Rotation, Transform.LossyScale, Center, Size, Carve);
        if (carvedVersion == nav.gridVersion && pose == _pose) return false;
        _pose = pose;
        bool changed = Uncarve();
        carvedVersion = nav.gridVersion;
        if (!Carve) return changed;
        var center = Transform.TransformPoint(Center);
        var scale = Transform.LossyScale;
        float hx = MathF.Abs(Size.X * scale.X) * 0.5f, hz = MathF.Abs(Size.Z * scale.Z) * 0.5f;
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Z) || !float.IsFinite(hx) || !float.IsFinite(hz)) return changed;
        var right = Transform.Right; var fwd = Transform.Forward;
        var rx = new Vector2(right.X, right.Z); var fz = new Vector2(fwd.X, fwd.Z);
        rx = rx.LengthSquared() > 1e-8f ? Vector2.Normalize(rx) : Vector2.UnitX;
        fz = new Vector2(-rx.Y, rx.X);
        if (Vector2.Dot(fz, new Vector2(fwd.X, fwd.Z)) < 0) fz = -fz;
        foreach (var g in nav.GridsRaw)
        {
            float ex = hx + g.AgentRadius, ez = hz + g.AgentRadius;
            float reachX = MathF.Abs(rx.X) * ex + MathF.Abs(fz.X) * ez, reachZ = MathF.Abs(rx.Y) * ex + MathF.Abs(fz.Y) * ez;
            int c0 = (int)Math.Clamp(MathF.Floor((center.X - reachX - g.OriginX) / g.CellSize), 0, g.Columns - 1);
            int c1 = (int)Math.Clamp(MathF.Floor((center.X + reachX - g.OriginX) / g.CellSize), 0, g.Columns - 1);
            int r0 = (int)Math.Clamp(MathF.Floor((g.OriginZ - center.Z - reachZ) / g.CellSize), 0, g.Rows - 1);
            int r1 = (int)Math.Clamp(MathF.Floor((g.OriginZ - center.Z + reachZ) / g.CellSize), 0, g.Rows - 1);
            var cells = new List<int>();
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    var cc = g.CellCenter(c, r);
                    var d = new Vector2(cc.X - center.X, cc.Z - center.Z);
                    if (MathF.Abs(Vector2.Dot(d, rx)) <= ex && MathF.Abs(Vector2.Dot(d, fz)) <= ez) cells.Add(r * g.Columns + c);
                }
            if (cells.Count == 0) continue;
            foreach (var i in cells) g.carved[i]++;
            _carved.Add((g, [.. cells]));
            changed = true;
        }
        return changed;
    }

    /// <summary>Frees what it carved; true when anything was.</summary>
    internal bool Uncarve()
    {
        if (_carved.Count == 0) return false;
        foreach (var (g, cells) in _carved)
            foreach (var i in cells) g.carved[i]--;
        _carved.Clear();
        carvedVersion = -1;
        return true;
    }

    internal void ForgetGrid(NavGrid grid)
    {
        _carved.RemoveAll(x => x.Grid == grid);
        carvedVersion = -1;
    }
}
