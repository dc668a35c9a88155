using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>A drop lying on the ground of one session's map.</summary>
public sealed class GroundDrop
{
    public long Uid { get; init; }
    public int TempId { get; init; }
    public int Count { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Z { get; init; }
    /// <summary>False while the drop belongs to someone else (its pick-up trigger is off).</summary>
    public bool Free { get; internal set; }
}

/// <summary>
/// Drops of the sample: a killed monster scatters its items within 1.5 m (100101 one of 160001 to
/// 160003; the elite 100102 160004, 160005 and 1500 coins). Every third kill's drops belong to
/// another player at first and are freed 5 s later (123). A pick-up request (118) is answered (119)
/// for the uids still on the ground within the map's pick-up distance + 1 of the player's last
/// reported position; the others are ignored.
/// </summary>
public sealed class DropsFeature : ISceneFeature
{
    public const int EnterScope = 105, GetItem = 118, ItemGot = 119, OwnerChanged = 123;
    public const int Monster = 100101, Elite = 100102, Money = 161002;
    public const float Scatter = 1.5f;
    /// <summary>The sample maps' "pick_distance".</summary>
    public const float PickDistance = 5f;
    public const double FreeAfter = 5;

    private sealed class Ground
    {
        public int Visit;
        public int Kills;
        public readonly Dictionary<long, GroundDrop> Drops = [];
    }

    private readonly Dictionary<int, Ground> bySession = [];

    /// <summary>The drops on a session's ground now (a copy).</summary>
    public IReadOnlyList<GroundDrop> Drops(int sessionId) =>
        bySession.TryGetValue(sessionId, out var g) ? g.Drops.Values.ToArray() : [];

    /// <summary>Every pick-up request received, in order (the uids as sent).</summary>
    public List<long[]> Requests { get; } = [];

    public void Entered(SceneWorld world, WorldSession session) =>
        bySession[session.Session.Id] = new Ground { Visit = session.Visit };

    /// <summary>A monster of template <paramref name="tempId"/> died at (x, y, z): its drops are announced.</summary>
    public void Killed(SceneWorld world, WorldSession session, int tempId, float x, float y, float z)
    {
        if (!bySession.TryGetValue(session.Session.Id, out var g) || g.Visit != session.Visit) return;
        (int Temp, int Count)[] items = tempId switch
        {
            Monster => [(160001 + g.Kills % 3, 1)],
            Elite => [(160004, 1), (160005, 1), (Money, 1500)],
            _ => [],
        };
        if (items.Length == 0) return;
        g.Kills++;
        bool free = g.Kills % 3 != 0;
        var scope = new SCObjectEnterScope();
        var made = new List<GroundDrop>();
        for (int i = 0; i < items.Length; i++)
        {
            // spread evenly round the body, turned a little from one kill to the next
            double a = (i * 360.0 / items.Length + g.Kills * 37) * Math.PI / 180;
            float r = items.Length == 1 ? 0.8f : 1.2f;
            var d = new GroundDrop
            {
                Uid = world.NewUid(), TempId = items[i].Temp, Count = items[i].Count,
                X = x + r * (float)Math.Sin(a), Y = y, Z = z + r * (float)Math.Cos(a), Free = free,
            };
            g.Drops[d.Uid] = d;
            made.Add(d);
            scope.ItemDataList.Add(new SceneItemData
            {
                Uid = d.Uid, ItemId = d.TempId, ItemNum = d.Count, State = d.Free,
                CurPos = new Position { PosX = d.X, PosY = d.Y, PosZ = d.Z },
            });
        }
        session.Session.SendScene(EnterScope, scope);
        if (free) return;
        int visit = session.Visit;
        world.After(FreeAfter, () =>
        {
            if (session.Session.IsClosed || session.Visit != visit) return;
            foreach (var d in made)
            {
                if (!g.Drops.ContainsKey(d.Uid)) continue;
                d.Free = true;
                session.Session.SendScene(OwnerChanged, new SCItemOwnerChanged { ItemId = d.Uid, State = true });
            }
        });
    }

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (frame.Id != GetItem || frame.Record is not CSItemGet request) return;
        var uids = request.ItemId.Take(64).ToArray();
        if (Requests.Count < 10_000) Requests.Add(uids);
        if (!bySession.TryGetValue(session.Session.Id, out var g)) return;
        var answer = new SCItemGet();
        foreach (var uid in uids.Distinct())
        {
            if (!g.Drops.TryGetValue(uid, out var d) || !d.Free) continue;
            float dx = d.X - session.X, dz = d.Z - session.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) > PickDistance + 1) continue;
            g.Drops.Remove(uid);
            answer.ItemId.Add(uid);
        }
        if (answer.ItemId.Count > 0) session.Session.SendScene(ItemGot, answer);
    }
}
