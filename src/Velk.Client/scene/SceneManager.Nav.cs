using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

// The scene manager's navigation services for the scripts: task walks, ground points, path checks and the guide arrow.
public partial class SceneManager
{
    /// <summary>The local player's navigation agent, looked up again whenever it is missing.</summary>
    public NavAgent? nav;

    private static GameObject? MainPlayerRoot()
    {
        var me = LuaManager.Object?.GetMainPlayerData().mySelf;
        return me.IsAlive() ? me : null;
    }

    /// <summary>Starts a task walk of the local player to <paramref name="pos"/>.</summary>
    public void GoTargetPos(Vector3 pos)
    {
        CallScript("Network.OnNavMeshStart");
        Messenger.Broadcast("E_ClickMove", pos, true);
    }

    /// <summary>The ground under <paramref name="pos"/> (a ray from 500 above, 1000 long); (0, 0, 0) when there is none.</summary>
    public Vector3 CalTargetPos(Vector3 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return Vector3.Zero;
        int mask = Layers.GetMask("Ground", "Terrain");
        return Physics.Raycast(pos + new Vector3(0, 500, 0), -Vector3.UnitY, out var hit, 1000f, mask) ? hit.Point : Vector3.Zero;
    }

    /// <summary>The corners of the last path the path check computed.</summary>
    public Vector3[] GetNavPathCorners() => path?.corners ?? [];

    public void ResetPath() => path?.ClearCorners();

    /// <summary>
    /// Whether no usable path leads from the local player to <paramref name="targetPos"/> (true = none).
    /// Planned on the grids with the player's areas, leaving its agent as it was; a target off the
    /// grids is tried again at each floor height the grids have under it.
    /// </summary>
    public bool IsInvalidPath(Vector3 targetPos)
    {
        if (targetPos == Vector3.Zero || !float.IsFinite(targetPos.X) || !float.IsFinite(targetPos.Y) || !float.IsFinite(targetPos.Z)) return true;
        var root = MainPlayerRoot();
        if (root == null) return true;
        path ??= new NavPath();
        path.ClearCorners();
        if (!nav.IsAlive()) nav = root.GetComponent<NavAgent>();
        if (nav == null) return true;
        var world = NavWorld.Current;
        if (world == null) return true;
        var from = root.Transform.Position;
        int mask = nav.AreaMask;
        if (world.CalculatePath(from, targetPos, mask, path))
            return path.status != NavPathStatus.PathComplete;
        var heights = new SortedSet<float>();
        foreach (var grid in world.Grids)
            if (grid.CellOf(targetPos.X, targetPos.Z, out int col, out int row)) heights.Add(grid.HeightAt(col, row));
        foreach (var h in heights)
            if (world.CalculatePath(from, new Vector3(targetPos.X, h, targetPos.Z), mask, path)) return false;
        return true;
    }

    public void SetStopDistance(float dis)
    {
        if (float.IsFinite(dis)) Globals.Instance.npcStopDistance = dis;
    }

    /// <summary>Points the guide arrow at the player or monster <paramref name="uid"/>, else at <paramref name="pos"/>.</summary>
    public void PointToTarget(long uid, Vector3 pos)
    {
        var root = MainPlayerRoot();
        if (root == null) return;
        var arrow = root.GetComponent<NavAnimation>() ?? root.AddComponent<NavAnimation>();
        var objects = LuaManager.Object;
        var target = objects?.GetPlayer(uid) ?? objects?.GetMonster(uid);
        arrow.ShowNavAni(target, pos);
    }

    public void HideNavAni()
    {
        MainPlayerRoot()?.GetComponent<NavAnimation>()?.HideNavAni();
    }

    /// <summary>The console command "navexport &lt;object&gt;".</summary>
    private static void RegisterNavCommands() =>
        Velk.Client.Debuger.Console.RegisterCommand("navexport", NavExport.Command, "导出导航网格 [navexport <object>]");
}
