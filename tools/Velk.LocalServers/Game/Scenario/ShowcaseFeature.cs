using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>
/// The appearance show-case of map 1001: a player who rides, wears a weapon, a wing and the four
/// spirit effects and has a pet and a flying pet walks a loop and every 6 s changes one value;
/// and the local player's ride request (the scripts' own message 203) toggles its mount 0/1.
/// </summary>
public sealed class ShowcaseFeature : ISceneFeature
{
    public const int MapId = 1001;
    public const int EnterScope = 105, Move = 108, PlayerDataChanged = 114, RideRequest = 203;
    /// <summary>Seconds after the entry at which the show-case player arrives, after the map's first announcements.</summary>
    public const double ArriveAfter = 8;
    public const double ChangePeriod = 6, LegPeriod = 5, FirstLeg = 1;
    public const float WalkSpeed = 1.2f;

    /// <summary>The show-case player's changes, in order, then again from the start.</summary>
    public static readonly (string What, int Value)[] Timeline =
    [
        ("ride", 2), ("ride", 0), ("clothes", 2), ("clothes", 1), ("change", 1), ("change", 0), ("pet", 0), ("pet", 1), ("ride", 1),
    ];

    /// <summary>
    /// The loop the show-case player walks (x, z), starting from its last corner: off to the local
    /// player's left, clear of the entry point's view and of its way forward.
    /// </summary>
    public static readonly (float X, float Z)[] Loop = [(-3, 6), (-3, -1), (-9, -1), (-9, 6)];

    private readonly object gate = new();
    private readonly Dictionary<int, long> showcase = [];
    private readonly Dictionary<int, int> rides = [];

    /// <summary>The show-case player's uid in a session's current visit of 1001, if any.</summary>
    public long? ShowcaseOf(int sessionId) { lock (gate) return showcase.TryGetValue(sessionId, out var u) ? u : null; }

    /// <summary>The mount id the server last gave a session's own player.</summary>
    public int RideOf(int sessionId) { lock (gate) return rides.GetValueOrDefault(sessionId); }

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (frame.Id != RideRequest) return;
        int ride;
        lock (gate) rides[session.Session.Id] = ride = rides.GetValueOrDefault(session.Session.Id) == 0 ? 1 : 0;
        session.Session.SendScene(PlayerDataChanged, new SCPlayerDataChanged
        {
            PlayerData = new ScenePlayerShowData { Uid = session.Uid, LingTong = 0, RideId = ride },
        });
    }

    public void Entered(SceneWorld world, WorldSession session)
    {
        lock (gate)
        {
            showcase.Remove(session.Session.Id);
            rides.Remove(session.Session.Id);
        }
        if (session.MapId != MapId) return;
        int visit = session.Visit;
        world.After(ArriveAfter, () =>
        {
            if (!session.Session.IsClosed && session.Visit == visit) Arrive(world, session);
        });
    }

    private void Arrive(SceneWorld world, WorldSession session)
    {
        long uid = world.NewUid();
        lock (gate) showcase[session.Session.Id] = uid;
        var scope = new SCObjectEnterScope();
        scope.PlayerDataList.Add(new ScenePlayerData
        {
            Uid = uid, Job = 1, Sex = 1, Name = "Showcase", Pos = new Position { PosX = Loop[^1].X, PosY = 0, PosZ = Loop[^1].Z },
            Angle = 180, Level = 30, OwnerId = 0,
            PlayerShowData = new ScenePlayerShowData
            {
                Uid = uid, LingTong = 0, Hp = 5000, HpMax = 5000, ClothesId = 1, RideId = 1, WeaponId = 1, WingId = 1,
                ShenFaId = 1, LingYuId = 1, XianTiId = 1, FaBaoId = 1, PetId = 1, FlyPetId = 1, Speed = 5500,
            },
        });
        session.Session.SendScene(EnterScope, scope);

        int visit = session.Visit, leg = 0, step = 0;
        bool Current() => !session.Session.IsClosed && session.Visit == visit;
        void Walk()
        {
            if (!Current()) return;
            var from = Loop[(leg + Loop.Length - 1) % Loop.Length];
            var to = Loop[leg % Loop.Length];
            float angle = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180 / MathF.PI;
            session.Session.SendScene(Move, new SCObjectMove
            {
                MoveData = new ObjectMoveData
                {
                    Uid = uid, ObjecType = 100, Pos = new Position { PosX = to.X, PosY = 0, PosZ = to.Z },
                    MoveSpeed = WalkSpeed, Angle = angle, MoveType = 1, Flag = leg == 0,
                },
            });
            leg++;
            world.After(LegPeriod, Walk);
        }
        world.After(FirstLeg, Walk);
        world.Every(ChangePeriod, () =>
        {
            if (!Current()) return false;
            var (what, value) = Timeline[step++ % Timeline.Length];
            var data = new ScenePlayerShowData { Uid = uid, LingTong = 0 };
            switch (what)
            {
                case "ride": data.RideId = value; break;
                case "clothes": data.ClothesId = value; break;
                case "change": data.ModelId = value; break;
                case "pet": data.PetId = value; break;
            }
            session.Session.SendScene(PlayerDataChanged, new SCPlayerDataChanged { PlayerData = data });
            return true;
        });
    }
}
