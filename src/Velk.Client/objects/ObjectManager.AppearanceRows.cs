using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Objects;

// Configuration reads of the appearance layers. Ids come from the server's show data: one without
// a row loads nothing and is reported once per (table, id), and template names from rows are
// lower-cased (the bundle-name check of the asset source refuses anything that is not a plain name).
public partial class ObjectManager
{
    /// <summary>The appearance layers' tickets (mount per root, each bone, clothes, spirit points, pets, "changeModel").</summary>
    public readonly LoadTickets loadTickets = new();

    private readonly HashSet<(string, int)> _missingRows = [];

    /// <summary>Bound on the (table, id) pairs remembered as reported, so a hostile stream of ids cannot grow it.</summary>
    public const int MissingRowsRemembered = 4096;

    /// <summary>A row of a configuration table, or none (reported once per table and id).</summary>
    public LuaTable? AppearanceRow(int id, string table)
    {
        var row = LuaManager.DataTable?.GetData(id, table);
        if (row == null && _missingRows.Count < MissingRowsRemembered && _missingRows.Add((table, id)))
            Log.Warning(table + " has no row " + id);
        return row;
    }

    /// <summary>The "model" column of a "modelData" row, lower-cased; empty without the row.</summary>
    public string ModelName(int modelID) => ColumnName(AppearanceRow(modelID, "modelData"), "model");

    /// <summary>A text column as an asset name: trimmed of nothing, lower-cased ("" when missing).</summary>
    public static string ColumnName(LuaTable? row, string column) => row == null ? "" : row.GetString(column).ToLowerInvariant();

    /// <summary>An integer column read as a byte the way the tables mean it (out-of-range values wrap, never throw).</summary>
    public static byte ByteColumn(LuaTable? row, string column) => row == null ? (byte)0 : unchecked((byte)row.GetInt(column));

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Attaches <paramref name="child"/> under <paramref name="parent"/> at its origin, unrotated, unit scale.</summary>
    public static void AttachAtOrigin(GameObject child, Transform parent)
    {
        child.Transform.SetParent(parent, false);
        ResetLocal(child.Transform);
    }

    /// <summary>The model lookup rule: the root's "model", else "mount/ride/model"; none when neither exists.</summary>
    public static Transform? FindModel(GameObject root) => root.Transform.Find("model") ?? root.Transform.Find("mount/ride/model");

    /// <summary>Destroys the first child of <paramref name="t"/> when it has one.</summary>
    public static void RemoveFirstChild(Transform? t)
    {
        if (t == null || t.ChildCount == 0) return;
        var c = t.GetChild(0).GameObject;
        // hidden and detached at once so the next request sees the bone empty; destroyed at the end of the frame
        c.SetActive(false);
        c.Transform.SetParent(null, false);
        GameObject.Destroy(c);
    }

    /// <summary>Runs one continuation of an appearance load; what it throws is logged and stays there.</summary>
    private static void AppearanceStep(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error("appearance " + what + ": " + ex); }
    }
}
