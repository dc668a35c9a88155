/*
 * Hands out head bars to units and changes what they show. A caller takes a bar from GetHeadInfo,
 * binds it with HeadInfo.Init, then registers it with AddHeadInfo, which runs the setters for the
 * initial look. Pools hold the bars that were made, while the uid maps say which unit a bar is
 * registered to; KindOf picks the pair for a kind of unit. Setters find a player's bar through
 * Player and do nothing when it has none, and those that change a stacked line end in Restack.
 * Buff icons take their own path, which also reaches monsters' bars and informs the scripts.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The head-bar manager: makes and pools the bars by kind (players, monsters, the rest) on its
/// layer "HeadInfoList", registers each unit's bar under its uid, and offers the setters through
/// which the registry, the units and the scripts change what a player's bar shows.
/// </summary>
public sealed class HeadInfoMgr
{
    public const string PackageName = "HeadBar";
    public const string BuffPackageName = "BuffIcon";
    /// <summary>
    /// The scene numbers are compared with the integer value of Globals.curSceneType, here and in
    /// HeadInfo.UpdateHp.
    /// </summary>
    internal const int SceneJiuxiaochengzhan = 10;
    internal const int SceneHuanggong = 15;
    internal const int ScenePVP = 16;
    internal const int SceneShenShou = 17;
    internal const int SceneChuangShi = 52;

    private static HeadInfoMgr? _inst;

    /// <summary>The manager of the current UI root, made on first use (again after a restart of the client).</summary>
    public static HeadInfoMgr inst
    {
        get
        {
            // Checked on each read, so a manager whose root was replaced or whose layer is gone is
            // not handed out.
            Instantiate();
            return _inst!;
        }
    }

    /// <summary>The manager of the current UI root when it has been made, else null (makes nothing).</summary>
    public static HeadInfoMgr? Current
        => _inst is not null && UIStage.Current is { HasRoot: true } s && s.Root == _inst._uiRoot && !_inst.layer.IsDisposed ? _inst : null;

    /// <summary>Makes the manager when there is none for the current UI root.</summary>
    public static void Instantiate()
    {
        var uiRoot = UIStage.Inst;
        // The old manager is kept only if it belongs to this very root and its layer still exists;
        // otherwise a new one starts with empty maps and pools.
        if (_inst is not null && _inst._uiRoot == uiRoot && !_inst.layer.IsDisposed && _inst.layer.GameObject.IsAlive()) return;
        _inst = new HeadInfoMgr(uiRoot);
    }

    /// <summary>The layer holding every bar (the manager of the current UI root's).</summary>
    public static UIComponent root
    {
        get => inst.layer;
        set { }
    }

    /// <summary>
    /// Remembered so that Instantiate and Current can tell when the UI root has been replaced.
    /// </summary>
    private readonly UIRoot _uiRoot;
    /// <summary>
    /// True once adding the packages was attempted, whether or not it worked; it keeps GetHeadInfo
    /// from trying again for each bar until ClearHeadInfos resets it.
    /// </summary>
    private bool _packageTried;

    /// <summary>The layer that holds every head bar.</summary>
    public UIComponent layer { get; }

    /// <summary>
    /// The three maps lead from a uid to its registered bar. The three lists below are the pools:
    /// they hold bars in use as well as free ones, and a bar counts as free by its bShow and its
    /// owner, not by being in the list.
    /// </summary>
    public Dictionary<long, HeadInfo> playerInfo { get; set; } = [];
    public Dictionary<long, HeadInfo> monsterInfo { get; set; } = [];
    public Dictionary<long, HeadInfo> otherInfo { get; set; } = [];
    public List<HeadInfo> playerHeadInfos { get; set; } = [];
    public List<HeadInfo> monsterHeadInfos { get; set; } = [];
    public List<HeadInfo> otherHeadInfos { get; set; } = [];

    /// <summary>How many times the pools were disposed.</summary>
    public int clearCount { get; private set; }

    /// <summary>The last team name given per uid (also for a player whose bar is not registered yet).</summary>
    public Dictionary<long, string> teamNames { get; } = [];

    /// <summary>
    /// Makes a separate manager on the current root without storing it in _inst, so the static
    /// accessors do not return it.
    /// </summary>
    public HeadInfoMgr() : this(UIStage.Inst) { }

    private HeadInfoMgr(UIRoot uiRoot)
    {
        _uiRoot = uiRoot;
        AddPackages();
        layer = uiRoot.GetOrCreateLayer("HeadInfoList");
        layer.Touchable = false;
        layer.BatchingEnabled = true;
    }

    // the bars are made in the frame a unit asks for one, so the package is added synchronously
    private void AddPackages()
    {
        // Set before the loop, so a failed attempt counts as well.
        _packageTried = true;
        foreach (var name in new[] { PackageName, BuffPackageName })
        {
            // The panel is asked only when the package is neither loaded nor obtainable through
            // EnsurePackage.
            if (UIPackage.HasPackage(name) || UIPackage.EnsurePackage(name)) continue;
            try
            {
                // An exception is caught per package, so a failure with the first still lets the
                // second be tried.
                if (LuaManager.Panel is { } panel) panel.OnAddPackageSync(name, null);
            }
            catch (Exception ex) { Log.Warning("UI package " + name + " cannot be added: " + ex.Message); }
        }
    }

    private static bool IsPlayerKind(EnumType.ObjectType t) => t is EnumType.ObjectType.MAINPLAYER or EnumType.ObjectType.PLAYER or EnumType.ObjectType.RANK_PLAYER;
    private static bool IsMonsterKind(EnumType.ObjectType t) => (int)t is >= 1 and <= 19;

    /// <summary>
    /// The player test comes first, so a player kind is never taken for a monster whatever its
    /// number. The string names the component of the HeadBar package from which such a bar is
    /// built.
    /// </summary>
    private (Dictionary<long, HeadInfo> map, List<HeadInfo> pool, string component) KindOf(EnumType.ObjectType t)
        => IsPlayerKind(t) ? (playerInfo, playerHeadInfos, "Main")
         : IsMonsterKind(t) ? (monsterInfo, monsterHeadInfos, "Monster")
         : (otherInfo, otherHeadInfos, "Npc");

    // ---------- pools and registry ----------

    /// <summary>A bar for a new owner of that kind: a free bar of a gone owner, else a new one; null when none can be made.</summary>
    public HeadInfo? GetHeadInfo(EnumType.ObjectType objectType) => GetHeadInfo(objectType, null);

    /// <summary>
    /// A bar for <paramref name="owner"/>: its own free bar when it had one (an owner that was only
    /// hidden comes back to it), else a free bar of a gone owner, else a new one; null when the
    /// package cannot make one.
    /// </summary>
    public HeadInfo? GetHeadInfo(EnumType.ObjectType objectType, Transform? owner)
    {
        var (_, pool, component) = KindOf(objectType);
        // Destroyed or disposed bars are dropped first, so the searches below can return only
        // usable ones.
        pool.RemoveAll(h => !h.IsAlive() || h.headBar is not { IsDisposed: false });
        HeadInfo? found = null;
        if (owner.IsAlive())
            found = pool.Find(h => !h.bShow && h.belongTrans == owner);
        // A hidden bar whose owner still lives is passed over: it stays reserved for that owner,
        // who may come back to it.
        found ??= pool.Find(h => !h.bShow && !h.belongTrans.IsAlive());
        if (found is not null)
        {
            // Setting bShow also marks the bar as taken, so a second call before Init runs gets
            // another bar instead of this one.
            found.SetHeadBarActive(true);
            return found;
        }
        // The constructor has already tried once, so this runs only after ClearHeadInfos has reset
        // the flag and the package is missing.
        if (!UIPackage.HasPackage(PackageName) && !_packageTried) AddPackages();
        if (UIPackage.CreateObject(PackageName, component) is not UIComponent bar) return null;
        bar.BatchingEnabled = true;
        // The driver sits on the bar's own scene object, so it receives that object's LateUpdate,
        // OnDisable and OnDestroy.
        var info = bar.GameObject.AddComponent<HeadInfo>();
        // Must be set before Init and SetHeadBarActive: without a bar the first returns before
        // binding any child and the second only records the flag.
        info.headBar = bar;
        layer.AddChild(bar);
        pool.Add(info);
        info.SetHeadBarActive(true);
        return info;
    }

    public bool HasHeadInfo(long uid, EnumType.ObjectType objectType) => KindOf(objectType).map.ContainsKey(uid);

    /// <summary>Registers a unit's bar (the first registration of a uid stays) and applies the initial appearance.</summary>
    public void AddHeadInfo(long uid, EnumType.ObjectType objectType, HeadInfo headInfo, int titleID, string? bangpaiName, string? teamName,
        byte camp, byte fourGodKey, string? spouseName, byte ringType, byte shenYuKey, byte zhenying, byte guanzhi, string? jieyiName,
        byte vip, byte jingJieType, byte jingJieLevel)
    {
        // The setters below look the bar up by uid, so they change the bar registered first, even
        // if another was passed in. For a uid without a player's bar they change no bar, though
        // SetTeamName still records the name.
        KindOf(objectType).map.TryAdd(uid, headInfo);
        // Zero and empty values are skipped because Init has already blanked or hidden those
        // children.
        if (camp != 0) SetCamp(uid, camp);
        if (zhenying != 0) SetZhenYing(uid, zhenying);
        if (guanzhi != 0) SetGuanZhi(uid, guanzhi, zhenying);
        if (titleID > 0) SetTitle(uid, titleID);
        if (!string.IsNullOrEmpty(bangpaiName)) SetBangpaiName(uid, bangpaiName);
        if (!string.IsNullOrEmpty(teamName)) SetTeamName(uid, teamName);
        if (!string.IsNullOrEmpty(spouseName)) SetSpouseName(uid, spouseName, 0);
        if (!string.IsNullOrEmpty(jieyiName)) SetJieYiName(uid, jieyiName);
        if (fourGodKey != 0) SetFourGodKey(uid, fourGodKey);
        // Writes to the same badge as the line above, so when both counts are non-zero this one is
        // displayed.
        if (shenYuKey != 0) SetShenYuKey(uid, shenYuKey);
        if (vip != 0) SetVip(uid, vip);
        // Called for type 0 too: that resets the controller page, and the Restack at its end lays
        // out the bar even when nothing above applied.
        SetJingJie(uid, jingJieType, jingJieLevel);
    }

    /// <summary>Deactivates and unregisters a unit's bar; the bar stays in its pool.</summary>
    public void RemoveHeadInfo(long uid, EnumType.ObjectType objectType)
    {
        var map = KindOf(objectType).map;
        if (!map.Remove(uid, out var info)) return;
        // Clearing bShow is what frees the bar: its owner can get it back, and another unit can
        // once that owner is gone.
        if (info.IsAlive()) info.SetHeadBarActive(false);
    }

    /// <summary>
    /// Only the layer is switched; each bar keeps its own bShow and comes back in the state it had.
    /// </summary>
    public void ShowAllHeadInfo(bool bShow) => layer.Visible = bShow;

    /// <summary>Disposes every bar of the three pools (at a scene change); the registrations go with their units.</summary>
    public void ClearHeadInfos()
    {
        clearCount++;
        foreach (var pool in new[] { playerHeadInfos, monsterHeadInfos, otherHeadInfos })
        {
            foreach (var h in pool)
                if (h.IsAlive() && h.headBar is { IsDisposed: false } bar) bar.Dispose();
            // The uid maps are left as they are and may still point to disposed bars; Player
            // filters those out until RemoveHeadInfo drops the entry.
            pool.Clear();
        }
        // Allows one more attempt to add the packages if HeadBar is missing when the next bar is
        // made.
        _packageTried = false;
    }

    /// <summary>
    /// Null for an unknown uid, a monster or other unit, and a bar that was destroyed or disposed;
    /// the setters rely on this instead of checking themselves.
    /// </summary>
    private HeadInfo? Player(long uid) => playerInfo.TryGetValue(uid, out var h) && h.IsAlive() && h.headBar is { IsDisposed: false } ? h : null;

    // ---------- setters (players' bars) ----------

    public void SetName(long uid, string? name)
    {
        if (Player(uid)?.headName is { } t) t.Text = name ?? "";
    }

    public void SetNameColor(long uid, Vector4 color)
    {
        if (Player(uid)?.headName is { } t) t.Color = color;
    }

    public void SetHpBarColor(long uid, Vector4 color)
    {
        if (Player(uid)?.headBloodBar is { } img) img.Color = color;
    }

    public void SetBangPaiColor(long uid, Vector4 color)
    {
        if (Player(uid)?.bangpai is { } t) t.Color = color;
    }

    public void SetHp(long uid, long curHp, long maxHp) => Player(uid)?.UpdateHp(curHp, maxHp);

    private static int SceneType => (int)Globals.Instance.curSceneType;

    public void SetTitle(long uid, int titleID)
    {
        // In these two scenes SetCamp uses the title loader for the camp image, so a title must
        // not overwrite it.
        if (SceneType is SceneHuanggong or SceneJiuxiaochengzhan) return;
        var h = Player(uid);
        if (h?.headTitle is not { } title) return;
        if (titleID != 0)
        {
            // A missing table, row or resource gives an empty name; ShowItem then leaves the
            // loader's address alone but still makes it visible.
            var res = LuaManager.DataTable?.GetData(titleID, "titleData")?.GetString("resource") ?? "";
            ShowItem(title, res);
        }
        else Hide(title);
        Restack(h);
    }

    /// <summary>Shows a loader; its address is replaced only when the item exists.</summary>
    private static void ShowItem(UILoader loader, string item)
    {
        var url = item.Length == 0 ? "" : UIPackage.GetItemURL(PackageName, item);
        if (url.Length > 0) loader.Url = url;
        loader.Visible = true;
    }

    private static void Hide(UILoader loader)
    {
        loader.Url = "";
        loader.Visible = false;
    }

    public void SetCamp(long uid, byte camp)
    {
        var h = Player(uid);
        if (h is null) return;
        // Camp 0 clears both places a camp image can occupy, whatever the current scene.
        if (camp == 0)
        {
            if (h.gongfan is { } g) Hide(g);
            if (h.headTitle is { } t) Hide(t);
        }
        else if (SceneType is SceneHuanggong or SceneJiuxiaochengzhan)
        {
            if (h.headTitle is { } t) ShowItem(t, camp == 1 ? "dress-fight1" : "dress-fight2");
        }
        else if (SceneType == SceneChuangShi)
        {
            // Camp 1 selects the first image and any other non-zero camp the second; in scenes
            // outside these branches no image changes.
            if (h.gongfan is { } g) ShowItem(g, camp == 1 ? "shoufang" : "gongfang");
        }
        Restack(h);
    }

    public void SetZhenYing(long uid, byte zhenying)
    {
        var h = Player(uid);
        if (h?.zhenying is not { } icon) return;
        if (zhenying != 0) ShowItem(icon, "img-" + zhenying.ToString(CultureInfo.InvariantCulture));
        else Hide(icon);
        // Needed because the vip badge's place depends on whether this icon is visible.
        Restack(h);
    }

    public void SetGuanZhi(long uid, byte guanzhi, byte zhenying)
    {
        var h = Player(uid);
        if (h?.guanzhi is not { } icon) return;
        // The image is named by the number made of both values: guanzhi 3 with zhenying 2 gives
        // "23". The sum is computed as int, so two bytes cannot overflow it.
        if (guanzhi != 0) ShowItem(icon, (guanzhi + zhenying * 10).ToString(CultureInfo.InvariantCulture));
        else Hide(icon);
        Restack(h);
    }

    public void SetBangpaiName(long uid, string? name)
    {
        // In these scenes the guild line keeps whatever it showed before.
        if (SceneType is ScenePVP or SceneShenShou) return;
        var h = Player(uid);
        if (h?.bangpai is not { } line) return;
        // An empty name must stay empty, without the brackets, since SetLine hides a line by its
        // text length.
        SetLine(line, string.IsNullOrEmpty(name) ? "" : "『" + name + "』");
        Restack(h);
    }

    private static void SetLine(UITextField line, string text)
    {
        line.Text = text;
        line.Visible = text.Length > 0;
    }

    public void SetTeamName(long uid, string? name)
    {
        // Stored before the bar is looked up, so the name is kept for a uid that has no bar yet.
        teamNames[uid] = name ?? "";
        var h = Player(uid);
        if (h?.teamName is not { } text) return;
        // The text stays hidden in both cases; on the bar, a non-empty name shows only as the team
        // flag.
        text.Visible = false;
        if (!string.IsNullOrEmpty(name))
        {
            if (h.teamFlag is { } flag) flag.Visible = true;
        }
        else
        {
            text.Text = "";
            if (h.teamFlag is { } flag) flag.Visible = false;
        }
    }

    public void SetSpouseName(long uid, string? name, byte ringType)
    {
        var h = Player(uid);
        if (h?.spouseName is not { } line) return;
        SetLine(line, name ?? "");
        Restack(h);
    }

    public void SetJieYiName(long uid, string? name)
    {
        var h = Player(uid);
        if (h?.jieyiName is not { } line) return;
        SetLine(line, name ?? "");
        Restack(h);
    }

    public void SetFourGodKey(long uid, byte count) => SetKeyBadge(uid, count);

    public void SetShenYuKey(long uid, byte count) => SetKeyBadge(uid, count);

    /// <summary>
    /// Shared by both key setters, so the last call decides; a count of 0 hides the badge and
    /// leaves its old number in place.
    /// </summary>
    private void SetKeyBadge(long uid, byte count)
    {
        if (Player(uid)?.fourGodKey is not { } badge) return;
        if (count != 0)
        {
            badge.Visible = true;
            if (badge.GetChild("num") is UITextField num) num.Text = count.ToString(CultureInfo.InvariantCulture);
        }
        else badge.Visible = false;
    }

    public void SetVip(long uid, byte vip)
    {
        var h = Player(uid);
        if (h?.vip is not { } badge) return;
        // No Restack is needed here, as no other element is placed relative to the vip badge.
        if (vip == 0) { badge.Visible = false; return; }
        var flag = badge.GetChild("flag");
        var l0 = badge.GetChild("level_0");
        var l1 = badge.GetChild("level_1");
        // One digit uses level_0 alone: vip 7 puts the flag at 18 and the 7 at 35.
        if (vip < 10)
        {
            if (l1 is not null) l1.Visible = false;
            if (flag is not null) flag.X = 18;
            if (l0 is not null) { l0.X = 35; Digit(l0, vip); }
        }
        else
        {
            // With two digits level_1 takes the units and level_0 the tens: vip 12 shows 1 in
            // level_0 at 26 and 2 in level_1, with the flag moved left to 10.
            if (l1 is not null) { l1.Visible = true; Digit(l1, vip % 10); }
            if (flag is not null) flag.X = 10;
            if (l0 is not null) { l0.X = 26; Digit(l0, vip / 10); }
        }
        badge.Visible = true;
        Restack(h);
    }

    private static void Digit(UIObject o, int digit)
    {
        if (o is UILoader l)
        {
            var url = UIPackage.GetItemURL(PackageName, "cha-" + digit.ToString(CultureInfo.InvariantCulture));
            // If the package has no such image, the loader keeps the digit it had.
            if (url.Length > 0) l.Url = url;
        }
    }

    public void SetJingJie(long uid, byte type, byte lv)
    {
        var h = Player(uid);
        if (h is null) return;
        var ctrl = h.headBar?.GetController("jingjieType");
        if (type == 0)
        {
            if (h.jingjieHolder is { } holder) holder.Visible = false;
            if (h.jingjieIconName is { } icon) icon.Visible = false;
            if (ctrl is not null) ctrl.SelectedIndex = 0;
        }
        else
        {
            bool xian = type == 1;
            if (h.jingjieHolder is { } holder) holder.Visible = true;
            // Page 0 means no realm, type 1 takes page 1 and any other type page 2. The count is
            // checked first because a bar's controller may have fewer pages: page 2 needs at least
            // three.
            if (ctrl is not null && ctrl.PageCount > (xian ? 1 : 2)) ctrl.SelectedIndex = xian ? 1 : 2;
            if (h.jingjieIconName is { } icon)
                ShowItem(icon, (xian ? "jj-xianlv_" : "jj-molv_") + lv.ToString(CultureInfo.InvariantCulture));
            LoadRealmEffect(h, xian ? "fx_hud_jingjie1" : "fx_hud_jingjie2");
        }
        Restack(h);
    }

    private static void LoadRealmEffect(HeadInfo h, string effect)
    {
        if (h.jingjieHolder is not UIHolder holder || LuaManager.Resource is not { } res) return;
        res.LoadPrefab("effect/ui/jingjie/", effect, asset =>
        {
            // The load may finish after the bar was disposed, so the holder is checked again
            // inside the callback.
            if (holder.IsDisposed || asset is not GameObject template) return;
            var go = GameObject.Instantiate(template);
            go.Name = effect;
            go.Transform.LocalScale = new Vector3(70, 70, 70);
            if (go.Transform.ChildCount > 0) go.Transform.GetChild(0).LocalPosition = new Vector3(0.033f, -0.033f, 0);
            // Read before SetContent replaces it, so the previous effect can be destroyed
            // afterwards; otherwise each realm change would leave one behind.
            var old = holder.Content;
            holder.SetContent(go);
            if (old.IsAlive() && old != go) GameObject.Destroy(old!);
        });
    }

    public void SetChongtian(long uid, byte realm)
    {
        if (Player(uid)?.chongtian is not { } badge) return;
        if (realm != 0)
        {
            badge.Visible = true;
            if (badge.GetChild("text") is UITextField t) t.Text = realm.ToString(CultureInfo.InvariantCulture) + "重天";
        }
        else badge.Visible = false;
    }

    public void SetRingType(long uid, byte ringType) { }

    public void SetBillboardHeight(long uid, bool bRide, byte posture)
    {
        var h = Player(uid);
        if (h is null) return;
        // This is the base height only; HeadInfo.UpdateHeadPos adds a tenth of the camera distance
        // to it each time it places the bar.
        h.nameOffset = !bRide ? 1.0f : posture == 1 ? 2.2f : 1.6f;
        // The same reduction as in HeadInfo.Init, e.g. 2.2 becomes 1.32. It does not build up over
        // calls, because the height was assigned afresh just above.
        if (h.objectType == EnumType.ObjectType.PLAYER && h.tempID == 0) h.nameOffset *= 0.6f;
    }

    /// <summary>Stacks a player's optional lines (spouse, sworn siblings, guild) and the title so no shown line overlaps another.</summary>
    internal static void Restack(HeadInfo h)
    {
        var lines = new[] { h.spouseName, h.jieyiName, h.bangpai };
        // Hidden lines return to the base position too, so no offset from an earlier layout
        // survives.
        foreach (var l in lines) if (l is not null) l.Y = 15;
        if (h.headTitle is not null) h.headTitle.Y = 15;
        float below = 0;
        foreach (var l in lines)
        {
            // An empty or hidden line takes no room. With spouse and guild lines each 20 high and
            // no sibling line, spouse gets Y 15, guild gets 15 - 20 = -5, and below ends at 40.
            if (l is null || l.Text.Length == 0 || !l.Visible) continue;
            l.Y = 15 - below;
            below += MathF.Round(l.Height, MidpointRounding.ToEven);
        }
        // The title goes above the name by the height of the stacked lines plus its own: name at
        // 30, below 40 and title height 30 give -40.
        if (h.headTitle is { } title && h.headName is { } name)
            title.Y = MathF.Round(name.Y, MidpointRounding.ToEven) - below - title.Height;
        // Room is left for the zhenying icon when it shows: with that icon at X 100 the badge goes
        // to 40, or to 80 if the icon is hidden.
        if (h.vip is { } vip)
            vip.X = (h.zhenying?.X ?? 0) - (h.zhenying is { Visible: true } ? 60 : 20);
    }

    // ---------- buff icons ----------

    /// <summary>Shows or removes one buff's icon on a player's or monster's bar and tells the scripts.</summary>
    public void SetBuffIcon(long uid, int buffID, bool bShow, int buffStack)
    {
        if (!playerInfo.TryGetValue(uid, out var h) && !monsterInfo.TryGetValue(uid, out h)) return;
        if (!h.IsAlive() || h.headbuffList is not { IsDisposed: false } list) return;
        // Hidden while it changes; each exit from here on must go through ShowListIfAny, or
        // remaining icons would stay invisible.
        list.Visible = false;
        // An id below 1 changes no buff and just refreshes the list.
        if (buffID < 1) { ShowListIfAny(h, list); return; }
        // The buff already has an icon: hiding removes it and tells the scripts, while showing it
        // again only updates the stack count, so no second icon appears.
        if (h.buffDataDic.TryGetValue(buffID, out var icon))
        {
            if (!bShow)
            {
                list.ReturnToPool(icon);
                h.buffDataDic.Remove(buffID);
                h.buffStackDic.Remove(buffID);
                HudScripts.Call("TouchListCtrl.ShowBuffIcon", uid, buffID, false, buffStack);
            }
            else h.buffStackDic[buffID] = buffStack;
            ShowListIfAny(h, list);
            return;
        }
        var row = LuaManager.DataTable?.GetData(buffID, "buffData");
        if (row is null)
        {
            Util.LogError("buffData 配置表没有 buffID: " + buffID.ToString(CultureInfo.InvariantCulture));
            ShowListIfAny(h, list);
            return;
        }
        // As used below, 1 puts an icon on the bar, 2 tells the scripts only, and 3 does both.
        int isShowIco = row.GetInt("is_show_ico");
        if (bShow)
        {
            list.Visible = true;
            if (isShowIco is 1 or 3)
            {
                var url = UIPackage.GetItemURL(BuffPackageName, row.GetString("ico"));
                // The buff is recorded only once an icon was really obtained, so buffDataDic
                // matches the icons on the bar.
                if (url.Length > 0 && list.GetFromPool(url) is { } item)
                {
                    list.AddChild(item);
                    item.SetSize(30, 30);
                    // The new item is already counted, hence the minus one: a third icon lands at
                    // 64.
                    item.SetPosition((list.NumChildren - 1) * 32, 0);
                    h.buffDataDic[buffID] = item;
                    h.buffStackDic[buffID] = buffStack;
                }
            }
        }
        // hiding a buff that had no icon leaves the other buffs' icons shown
        ShowListIfAny(h, list);
        if (isShowIco is 2 or 3) HudScripts.Call("TouchListCtrl.ShowBuffIcon", uid, buffID, bShow, buffStack);
    }

    private static void ShowListIfAny(HeadInfo h, UIList list)
    {
        list.Visible = h.buffDataDic.Count > 0;
        int i = 0;
        // Repositions the icons from the left in steps of 32, which closes the gap a removed one
        // leaves; at 30 wide they stand 2 apart.
        foreach (var c in list.Children) c.SetPosition(i++ * 32, 0);
    }

    /// <summary>Tells the scripts every shown buff of a unit whose row lists it for them.</summary>
    public void GetPlayerOrMonsterBuffData(long uid)
    {
        if (!playerInfo.TryGetValue(uid, out var h) && !monsterInfo.TryGetValue(uid, out h)) return;
        if (!h.IsAlive()) return;
        // Iterates over a copy, so a script that changes the unit's buffs during the call cannot
        // break the loop.
        foreach (var (buffID, _) in h.buffDataDic.ToArray())
        {
            var row = LuaManager.DataTable?.GetData(buffID, "buffData");
            if (row?.GetInt("is_show_ico") is 2 or 3)
                HudScripts.Call("TouchListCtrl.ShowBuffIcon", uid, buffID, true, h.buffStackDic.GetValueOrDefault(buffID));
        }
    }
}
