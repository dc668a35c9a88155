using Velk.Engine.Core;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>A player's session as the scene world sees it: who it is, which map it is in and where it last said it was.</summary>
public sealed class WorldSession
{
    internal WorldSession(GameSession session, long uid, string name)
    {
        Session = session;
        Uid = uid;
        Name = name;
    }

    public GameSession Session { get; }
    public long Uid { get; }
    public string Name { get; }

    /// <summary>The map of the last enter-scene message sent, 0 before the first.</summary>
    public int MapId { get; internal set; }

    /// <summary>The last position the client reported (world units), the entry point until the first report.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    /// <summary>Bumped at every enter-scene, so a timeline started for an older visit can see it is stale.</summary>
    public int Visit { get; internal set; }
}

/// <summary>
/// One piece of the scripted game: monsters, other players, combat answers, drops and so on. Every call
/// runs under the world's lock, on whichever thread drives it, so features need no locking of their own.
/// </summary>
public interface ISceneFeature
{
    /// <summary>An enter-scene message (104) for <paramref name="session"/> has just been sent.</summary>
    void Entered(SceneWorld world, WorldSession session) { }

    /// <summary>A frame from a session that has entered a map at least once.</summary>
    void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame) { }
}

/// <summary>
/// The scripted game server's world: a game clock, timed actions and the features that answer and
/// drive the sessions. The clock moves only by <see cref="Advance"/>: the standalone server and the
/// desktop's local default call <see cref="StartRealTime"/>; tests advance it themselves, so every
/// timeline is reproducible.
/// </summary>
public sealed class SceneWorld : IDisposable
{
    private readonly object gate = new();
    private readonly List<(double At, long Seq, Action Run)> timers = [];
    private readonly Dictionary<int, WorldSession> sessions = [];
    private long seq;
    private long nextUid = 900_000_000;
    private Thread? clock;
    private volatile bool stopping;

    public List<ISceneFeature> Features { get; } = [];

    /// <summary>Seconds of game time since the world was made.</summary>
    public double Now { get; private set; }

    /// <summary>A fresh uid for a server-side object (monster, drop, other player).</summary>
    public long NewUid() => Interlocked.Increment(ref nextUid);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void After(double delay, Action action)
    {
        lock (gate) timers.Add((Now + Math.Max(0, delay), seq++, action));
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="period"/> seconds (first after one period) while it returns true.</summary>
    public void Every(double period, Func<bool> action)
    {
        period = Math.Max(0.01, period);
        void Tick()
        {
            if (action()) After(period, Tick);
        }
        After(period, Tick);
    }

    /// <summary>Runs <paramref name="action"/> under the world's lock (for tests and outside callers).</summary>
    public void Run(Action action)
    {
        lock (gate) action();
    }

    public IReadOnlyList<WorldSession> Sessions
    {
        get { lock (gate) return sessions.Values.ToArray(); }
    }

    /// <summary>Moves the clock on and runs every timed action that falls due, in time order.</summary>
    public void Advance(double seconds)
    {
        lock (gate)
        {
            var until = Now + Math.Max(0, seconds);
            while (true)
            {
                var next = -1;
                for (var i = 0; i < timers.Count; i++)
                    if (timers[i].At <= until && (next < 0 || timers[i].At < timers[next].At || timers[i].At == timers[next].At && timers[i].Seq < timers[next].Seq))
                        next = i;
                if (next < 0) break;
                var t = timers[next];
                timers.RemoveAt(next);
                Now = Math.Max(Now, t.At);
                Guard(t.Run);
            }
            Now = until;
        }
    }

    /// <summary>Advances the clock by real time on a background thread until disposed.</summary>
    public void StartRealTime()
    {
        if (clock != null) return;
        clock = new Thread(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var last = 0.0;
            while (!stopping)
            {
                Thread.Sleep(20);
                var now = watch.Elapsed.TotalSeconds;
                Advance(now - last);
                last = now;
            }
        }) { IsBackground = true, Name = "scene world clock" };
        clock.Start();
    }

    public void Dispose()
    {
        stopping = true;
        clock?.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>Hooks the world to the server: frames of sessions that have entered a map reach the features.</summary>
    public void Attach(ScriptedGameServer server) => server.FrameReceived += OnFrame;

    /// <summary>Called by the scene script right after it sent an enter-scene message.</summary>
    public void Entered(GameSession session, long uid, string name, int mapId, float x, float y, float z)
    {
        lock (gate)
        {
            if (!sessions.TryGetValue(session.Id, out var s) || s.Uid != uid)
                sessions[session.Id] = s = new WorldSession(session, uid, name);
            s.MapId = mapId;
            s.Visit++;
            (s.X, s.Y, s.Z) = (x, y, z);
            foreach (var f in Features) Guard(() => f.Entered(this, s));
        }
    }

    private void OnFrame(GameSession session, ReceivedFrame frame)
    {
        lock (gate)
        {
            if (!sessions.TryGetValue(session.Id, out var s)) return;
            foreach (var f in Features) Guard(() => f.Frame(this, s, frame));
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.For("server").Error("scene world: " + ex); }
    }
}
