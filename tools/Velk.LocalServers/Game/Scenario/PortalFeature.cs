using System.Text.Json;
using Velk.Engine.Core;
using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>
/// Portals: an enter-portal request (125) is answered by an enter-scene message (104) for the
/// portal's map at its destination ("pos_*" of "portalData", in thousandths of a unit). A portal into
/// the map the player is on moves it there without a load on the client side (the map shares its
/// scene). The portal rows are read from the sample content's "tables/portalData.json".
/// </summary>
public sealed class PortalFeature : ISceneFeature
{
    public const int EnterPortal = 125, EnterScene = 104;

    /// <summary>A portal's destination: the map and the position in world units.</summary>
    public readonly record struct Destination(int MapId, float X, float Y, float Z);

    public IReadOnlyDictionary<int, Destination> Portals { get; }

    /// <summary>The portals answered, in order (portal id, session).</summary>
    public List<(int Portal, int Session)> Entered { get; } = [];

    public PortalFeature(IReadOnlyDictionary<int, Destination>? portals = null) => Portals = portals ?? Load(FindTable());

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (frame.Id != EnterPortal || frame.Record is not CSEnterPortal request) return;
        if (!Portals.TryGetValue(request.PortalId, out var to)) return;
        Entered.Add((request.PortalId, session.Session.Id));
        var record = SceneScript.EnterSceneRecord(to.MapId, session.Uid, session.Name);
        record.Pos = new Position { PosX = to.X, PosY = to.Y, PosZ = to.Z };
        record.PlayerData.Pos = new Position { PosX = to.X, PosY = to.Y, PosZ = to.Z };
        session.Session.SendScene(EnterScene, record);
        world.Entered(session.Session, session.Uid, session.Name, to.MapId, to.X, to.Y, to.Z);
    }

    private static string? FindTable()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var path = Path.Combine(d.FullName, "content", "tables", "portalData.json");
                if (File.Exists(Path.Combine(d.FullName, "Velk.slnx")) && File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>The rows of a "portalData" table file; none when the file is missing or unreadable.</summary>
    public static Dictionary<int, Destination> Load(string? path)
    {
        var portals = new Dictionary<int, Destination>();
        if (path == null) return portals;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var row in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(row.Name, out var id) || row.Value.ValueKind != JsonValueKind.Object) continue;
                float Cell(string name) => row.Value.TryGetProperty(name, out var v) && v.TryGetDouble(out var d) ? (float)d : 0f;
                portals[id] = new Destination((int)Cell("map_id"), Cell("pos_x") / 1000f, Cell("pos_y") / 1000f, Cell("pos_z") / 1000f);
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.For("server").Error("portal table " + path + ": " + ex.Message);
        }
        return portals;
    }
}
