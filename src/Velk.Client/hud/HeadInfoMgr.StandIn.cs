namespace Velk.Client.Hud;

/// <summary>
/// The head-bar calls the units make before the bars exist: each is recorded per uid, so the bars
/// can pick the state up once they arrive. Instance members of the same names take precedence.
/// </summary>
public static class HeadInfoMgrStandIn
{
    private static readonly Dictionary<long, (bool Riding, byte Posture)> _billboards = [];
    private static readonly Dictionary<long, bool> _shown = [];

    public static void SetBillboardHeight(this HeadInfoMgr mgr, long uid, bool riding, byte posture)
    {
        lock (_billboards) _billboards[uid] = (riding, posture);
    }

    public static void ShowHeadBar(this HeadInfoMgr mgr, long uid)
    {
        lock (_shown) _shown[uid] = true;
    }

    public static void HideHeadBar(this HeadInfoMgr mgr, long uid)
    {
        lock (_shown) _shown[uid] = false;
    }

    /// <summary>The last billboard height asked for a uid, if any.</summary>
    public static (bool Riding, byte Posture)? Billboard(long uid)
    {
        lock (_billboards) return _billboards.TryGetValue(uid, out var b) ? b : null;
    }

    /// <summary>Whether a uid's bar was last shown (true) or hidden (false), if either was asked.</summary>
    public static bool? Shown(long uid)
    {
        lock (_shown) return _shown.TryGetValue(uid, out var s) ? s : null;
    }
}
