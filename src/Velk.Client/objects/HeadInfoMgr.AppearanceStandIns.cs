using Velk.Client.Hud;

namespace Velk.Client.Objects;

/// <summary>
/// Stand-ins for the head-bar operations the show-data dispatch calls, until the head bars have
/// them: an instance method of the same name takes precedence, and this file then goes.
/// </summary>
public static class HeadInfoMgrAppearanceStandIns
{
    public static void SetSpouseName(this HeadInfoMgr m, long uid, string name, byte ringType) { }
    public static void SetRingType(this HeadInfoMgr m, long uid, byte ringType) { }
    public static void SetCamp(this HeadInfoMgr m, long uid, byte camp) { }
    public static void SetZhenYing(this HeadInfoMgr m, long uid, byte zhenying) { }
    public static void SetGuanZhi(this HeadInfoMgr m, long uid, byte guanzhi, byte zhenying) { }
    public static void SetTitle(this HeadInfoMgr m, long uid, int titleID) { }
    public static void SetBangpaiName(this HeadInfoMgr m, long uid, string name) { }
    public static void SetJieYiName(this HeadInfoMgr m, long uid, string name) { }
    public static void SetFourGodKey(this HeadInfoMgr m, long uid, byte key) { }
    public static void SetShenYuKey(this HeadInfoMgr m, long uid, byte key) { }
    public static void SetVip(this HeadInfoMgr m, long uid, byte vip) { }
    public static void SetJingJie(this HeadInfoMgr m, long uid, byte type, byte level) { }
}
