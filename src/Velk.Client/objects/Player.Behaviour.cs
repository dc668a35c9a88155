using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

/// <summary>The colours a player's head bar shows for its side; a null entry leaves that colour as it is.</summary>
public readonly record struct PlayerTagColors(Color Blood, Color Name, Color? Jieyi, Color? Spouse, Color Guild);

// The player unit's own behaviour: friend or foe of the local player under the PK mode (tag and
// head-bar colours), health reports to the scripts, pets hidden on death and shown on rebirth, the
// title effect following its owner onto and off a mount, and the siege map's walkable areas.
public partial class Player
{
    public byte weaponID;
    public byte clothesID = 1;
    public byte rideID;
    public byte wingID;
    public byte pkState;
    public short pkValue;
    public byte rideLevel = 1;
    public byte shenFaID, lingYuID, xianTiID;
    public byte fourGodKey;
    public byte realm;
    public string spouseName = "";
    public byte ringType;
    public byte faBaoID;
    public byte petID, flyPetID;
    public byte shenYuKey;
    public bool bModel;
    public byte zhenying;
    public string jieyiName = "";
    public byte guanzhi;
    public byte jingJieTyp, jingJieLevel;
    public GameObject? hudunObj;

    /// <summary>The head-bar colours the last side decision chose (applied to the bar once it exists).</summary>
    public PlayerTagColors? tagColors;

    private Callback<long, byte, bool>? _onRide;
    private Callback<int>? _onAreaMask;
    private Callback? _onPkType;

    public static readonly Color Green = new(0, 1, 0), Red = new(1, 0, 0);
    public static readonly Color Hostile = Rgb(243, 19, 35), Calm = Rgb(77, 215, 255), Orange = Rgb(255, 149, 0);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    protected override void Start()
    {
        base.Start();
        _onRide = (u, p, r) => Guarded("ride", () => OnUpdatePlayerRide(u, p, r));
        _onAreaMask = n => Guarded("area mask", () => SetBuildIsDieSetAreaMask(n));
        _onPkType = () => Guarded("pk mode", OnChangePKType);
        Messenger.AddListener("E_UpdatePlayerRide", _onRide);
        Messenger.AddListener("E_SetBuildIsDieSetAreaMask", _onAreaMask);
        Messenger.AddListener("E_ChangePKType", _onPkType);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onRide != null) Messenger.RemoveListener("E_UpdatePlayerRide", _onRide);
        if (_onAreaMask != null) Messenger.RemoveListener("E_SetBuildIsDieSetAreaMask", _onAreaMask);
        if (_onPkType != null) Messenger.RemoveListener("E_ChangePKType", _onPkType);
    }

    private static void Guarded(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("player " + what + ": " + ex); }
    }

    /// <summary>
    /// The side of a player toward the local player: the tag, the colour case (A to E) and its colours.
    /// <paramref name="mine"/> is the local player's record; empty and missing names count the same.
    /// </summary>
    public static (string Tag, char Case, PlayerTagColors Colors) DecideSide(bool isLocal, short pkValue, string? guild, string? team,
        byte camp, byte zhenying, in E_PlayerShowData mine, EnumType.PKType mode)
    {
        if (isLocal)
            return mine.pkValue >= 1
                ? ("Friend", 'A', new PlayerTagColors(Green, Hostile, null, null, Hostile))
                : ("Friend", 'B', new PlayerTagColors(Green, Calm, null, null, Calm));
        bool sameGuild = (guild ?? "") == (mine.bangpaiName ?? "");
        bool hostile;
        if (pkValue >= 1)
        {
            if (!(mode == EnumType.PKType.BANGPAI && sameGuild))
                return ("Enmity", 'C', new PlayerTagColors(Hostile, Hostile, Hostile, Hostile, Hostile));
            hostile = false;
        }
        else
            hostile = mode switch
            {
                EnumType.PKType.ALL => true,
                EnumType.PKType.BANGPAI => !sameGuild,
                EnumType.PKType.FIGHTCITY => camp != mine.camp,
                EnumType.PKType.TEAM => (team ?? "") != (mine.teamName ?? ""),
                EnumType.PKType.ZHENYING => zhenying != mine.zhenying,
                _ => false,
            };
        return hostile
            ? ("Enmity", 'D', new PlayerTagColors(Red, Orange, Red, Red, Orange))
            : ("Friend", 'E', new PlayerTagColors(Green, Calm, Calm, Calm, Calm));
    }

    /// <summary>Writes the player's side toward the local player into its tag and head-bar colours; a dead player keeps "Untagged".</summary>
    public void SetPlayerTag()
    {
        if (hp <= 0) return;
        var objects = LuaManager.Object;
        var mine = objects?.GetMainPlayerData().baseData.showData ?? default;
        bool isLocal = objects != null && objects.IsMainPlayer(uid);
        var (tag, _, colors) = DecideSide(isLocal, pkValue, bangpaiName, teamName, camp, zhenying, mine, Globals.Instance.pkType);
        if (GameObject.Tag != tag) GameObject.Tag = tag;
        if (!isLocal && tempID != 1) return;
        tagColors = colors;
        if (!headInfo.IsAlive()) return;
        var bar = headInfo!;
        if (bar.headBloodBar is { } blood) blood.Color = V(colors.Blood);
        if (bar.headName is { } name) name.Color = V(colors.Name);
        if (colors.Jieyi is { } j && bar.jieyiName is { } jieyi) jieyi.Color = V(j);
        if (colors.Spouse is { } sp && bar.spouseName is { } spouse) spouse.Color = V(sp);
        if (bar.bangpai is { } guild) guild.Color = V(colors.Guild);
    }

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Binds the player's bar with every badge it carries, then colours it for its side (display models get none).</summary>
    public override void InitHeadInfo()
    {
        if (bModel || bInitHeadInfo || uid == 0 || HeadInfoMgr.inst.HasHeadInfo(uid, objectType)) return;
        if (!BindHeadInfo()) return;
        HeadInfoMgr.inst.AddHeadInfo(uid, objectType, headInfo!, titleID, bangpaiName, teamName, camp, fourGodKey, spouseName, ringType,
            shenYuKey, zhenying, guanzhi, jieyiName, vip, jingJieTyp, jingJieLevel);
        SetHeadInfo();
        SetPlayerTag();
    }

    public void OnChangePKType() => SetPlayerTag();

    public override void OnRebornObject(long uid, long newHp)
    {
        base.OnRebornObject(uid, newHp);
        if (uid != this.uid) return;
        SetPlayerTag();
        ShowHeadOther();
        LuaManager.Object?.ShowPlayerPet(uid, true);
    }

    public override void UpdateHp(long newHp, EnumType.DamageType damageType, int skillID)
    {
        base.UpdateHp(newHp, damageType, skillID);
        var objects = LuaManager.Object;
        if (objectType == EnumType.ObjectType.PLAYER && objects != null)
        {
            long select = objects.GetMainPlayerData().selectUid;
            if (select == uid || select == 0) ScriptCalls.Call("MainCtrl.UpdateObjectHp", (int)objectType, newHp, hpMax, uid);
            if (Globals.Instance.bShowPkList) ScriptCalls.Call("PvpmubiaoCtrl.UpdatePlayerHP", uid, newHp, hpMax);
        }
        else if (objectType == EnumType.ObjectType.MAINPLAYER)
        {
            objects?.SetMainPlayerDataHp(newHp, hpMax);
            ScriptCalls.Call("MainCtrl.UpdateObjectHp", (int)objectType, newHp, hpMax, uid);
        }
        if (hp > 0) return;
        if (objectType == EnumType.ObjectType.MAINPLAYER)
        {
            objects?.InterruptMainPlayerRide();
            Messenger.Broadcast("E_AutoFightEnd");
        }
        objects?.ShowPlayerPet(uid, false);
        if (headInfo.IsAlive()) headInfo!.SetHeadBarActive(false);
    }

    /// <summary>A mounted player does not flash when hit.</summary>
    public override void ChangeShader(bool bDead)
    {
        if (rideID == 0) base.ChangeShader(bDead);
    }

    /// <summary>The title effect follows the player onto a mount's seat and back.</summary>
    public void OnUpdatePlayerRide(long uid, byte posture, bool bRide)
    {
        if (uid != this.uid) return;
        HeadInfoMgr.inst.SetBillboardHeight(uid, bRide, posture);
        var point = Transform.Find(bRide ? "mount/ride/model/buffPoint" : "model/buffPoint");
        if (point == null) return;
        var at = bRide ? new Vector3(0, -1, 0) : Vector3.Zero;
        for (int i = 0; i < point.ChildCount; i++)
        {
            var child = point.GetChild(i);
            if (child.GameObject.Name.Contains("fx_chenghao", StringComparison.Ordinal)) child.LocalPosition = at;
        }
    }

    /// <summary>On the siege map, opens one more area of the walkable set per broken gate.</summary>
    public void SetBuildIsDieSetAreaMask(int DieCount)
    {
        if (Globals.Instance.curSceneType != EnumType.SceneType.Jiuxiaochengzhan) return;
        if (GetComponent<NavAgent>() is not { } agent) return;
        int mask = DieCount switch { 0 => 9, 1 => 25, 2 => 57, 3 => 121, _ => -1 };
        if (mask < 0) return;
        agent.AreaMask = mask;
        areaMask = mask;
    }

    protected override void Update()
    {
        if (Globals.Instance.curSceneType != EnumType.SceneType.Jiuxiaochengzhan || Time.FrameCount % 5 != 0) return;
        if (camp == 2) SetBuildIsDieSetAreaMask(ScriptCalls.CallInt("DefendWarManager.GetBrokenGateNum"));
        else if (camp == 0) SetBuildIsDieSetAreaMask(3);
    }
}
