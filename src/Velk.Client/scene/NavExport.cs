using System.Globalization;
using System.Numerics;
using System.Text;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;

namespace Velk.Client.Scene;

/// <summary>
/// A level-design tool: samples the walking grids on a regular grid of cells and writes a walk mask
/// (with one green or red marker cube per cell) and a height table as text files under the data
/// folder's "navexport/". The console command "navexport &lt;object&gt;" runs it.
/// </summary>
public class NavExport : Behaviour
{
    /// <summary>Cells one export may sample (and mark); larger grids are refused.</summary>
    public const int MaxCells = 65_536;
    /// <summary>Heights tried per cell at most.</summary>
    public const int MaxTriesPerCell = 1_000;
    public const string Folder = "navexport/";

    public Vector3 leftUpStart;
    public float accuracy = 1f;
    public int height = 30;
    public int wide = 30;
    public GameObject? root;
    public List<GameObject> objs = [];
    public int maxRayHeight = 100;

    /// <summary>The last file written (or the reason nothing was), for the console.</summary>
    public string lastResult = "";

    /// <summary>The walk mask, then the heights.</summary>
    public void Exp()
    {
        exportPoint(leftUpStart, wide, height, accuracy);
        exportHeight(leftUpStart, wide, height, accuracy);
    }

    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private bool Bounded(int x, int y, float acc)
    {
        if (x < 0 || y < 0 || (long)x * y > MaxCells || !float.IsFinite(acc))
        {
            lastResult = "navexport: " + x + " x " + y + " cells at " + F(acc) + " is refused (at most " + MaxCells + " cells)";
            Log.Warning(lastResult);
            return false;
        }
        return true;
    }

    /// <summary>The nav-mesh point of a cell: the first height from −<see cref="maxRayHeight"/> up to 29 that maps within 1.</summary>
    private static bool Sample(NavWorld? nav, Vector3 startPos, int c, int r, float acc, int maxRay, out Vector3 point)
    {
        point = default;
        if (nav == null) return false;
        int tries = 0;
        for (long h = -(long)maxRay; h <= 29 && tries < MaxTriesPerCell; h++, tries++)
        {
            var p = startPos + new Vector3(c * acc, h, -r * acc);
            if (nav.SamplePosition(p, 1f, -1, out var hit))
            {
                point = hit.Position;
                return true;
            }
        }
        return false;
    }

    public string exportPoint(Vector3 startPos, int x, int y, float accuracy)
    {
        if (!Bounded(x, y, accuracy)) return "";
        if (!root.IsAlive()) root = Primitives.CreateCube("NavExportRoot");
        ClearObjs();
        var nav = NavWorld.Current;
        var sb = new StringBuilder();
        sb.Append('{').Append("\"startPos\":{\"x\":").Append(F(startPos.X)).Append(",\"y\":").Append(F(startPos.Y))
          .Append(",\"z\":").Append(F(startPos.Z)).Append("},").Append("\r\n");
        sb.Append("\"otherData\":{\"height\":").Append(I(y)).Append(",\"wide\":").Append(I(x)).Append(",\"accuracy\":")
          .Append(F(accuracy)).Append("},").Append("\r\n");
        sb.Append("\"mask\":").Append("\r\n").Append('[');
        for (int r = 0; r < y; r++)
        {
            sb.Append('[');
            for (int c = 0; c < x; c++)
            {
                bool hit = Sample(nav, startPos, c, r, accuracy, maxRayHeight, out _);
                sb.Append(hit ? '1' : '0');
                if (c < x - 1) sb.Append(',');
                Mark(startPos, c, r, accuracy, hit);
            }
            sb.Append(r < y - 1 ? "],\n" : "]]\n}");
        }
        var text = sb.ToString();
        Save(PathFor(""), text);
        return text;
    }

    public string exportHeight(Vector3 startPos, int x, int y, float accuracy)
    {
        if (!Bounded(x, y, accuracy)) return "";
        var nav = NavWorld.Current;
        var sb = new StringBuilder("[");
        for (int r = 0; r < y; r++)
        {
            sb.Append('[');
            for (int c = 0; c < x; c++)
            {
                float h = Sample(nav, startPos, c, r, accuracy, maxRayHeight, out var p) ? p.Y : 0f;
                sb.Append(h != 0 ? h.ToString("F2", CultureInfo.InvariantCulture) : "0");
                if (c < x - 1) sb.Append(',');
            }
            sb.Append(r < y - 1 ? "],\n" : "]]");
        }
        var text = sb.ToString();
        Save(PathFor("_height"), text);
        return text;
    }

    // one marker per cell: a pooled one when free, else a new built-in "NavTest"
    private void Mark(Vector3 startPos, int c, int r, float acc, bool walkable)
    {
        GameObject? marker = objs.FirstOrDefault(o => o.IsAlive() && !o.ActiveSelf);
        if (marker != null) marker.SetActive(true);
        else
        {
            Velk.Engine.Assets.BuiltinAssets.EnsureRegistered();
            if (Builtin.Load<GameObject>("NavTest") is not { } template) return;
            marker = GameObject.Instantiate(template);
            marker.SetActive(true);
            objs.Add(marker);
        }
        if (marker.GetComponent<MeshRenderer>()?.Material is { } m) m.SetColor("_Color", walkable ? Color.Green : Color.Red);
        marker.Transform.SetParent(root!.Transform, true);
        marker.Transform.LocalScale = Vector3.One * acc;
        marker.Transform.Position = startPos + new Vector3(c * acc, 0, -r * acc);
    }

    /// <summary>Hides every pooled marker.</summary>
    public void ClearObjs()
    {
        objs.RemoveAll(o => !o.IsAlive());
        foreach (var o in objs) o.SetActive(false);
    }

    /// <summary>The exporter's name cut to letters, digits, "_" and "-" (empty: "navexport").</summary>
    public static string SafeName(string name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name ?? "")
            if (ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-') sb.Append(ch);
        if (sb.Length > 64) sb.Length = 64;
        return sb.Length == 0 ? "navexport" : sb.ToString();
    }

    private string PathFor(string suffix) => Util.DataPath + Folder + SafeName(GameObject.Name) + suffix + ".txt";

    /// <summary>Writes the text as UTF-8 without a byte-order mark; a failed write is a log line.</summary>
    public void Save(string Path, string information)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(Path, information, new UTF8Encoding(false));
            lastResult = "navexport wrote " + Path;
            Log.Info(lastResult);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lastResult = "navexport could not write " + Path + ": " + ex.Message;
            Log.Warning(lastResult);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var o in objs) if (o.IsAlive()) GameObject.Destroy(o);
        objs.Clear();
        if (root.IsAlive()) GameObject.Destroy(root!);
    }

    /// <summary>The console command: exports the named object's grid; the answer line says what was written.</summary>
    public static string Command(string[] args)
    {
        if (args.Length == 0) return "navexport <object>: the name of an object carrying NavExport";
        var name = string.Join(" ", args);
        var go = GameObject.Find(name);
        if (go?.GetComponent<NavExport>() is not { } exporter) return "navexport: no object \"" + name + "\" with NavExport";
        exporter.Exp();
        return exporter.lastResult;
    }
}
