using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// Drives one head bar: binds the bar's named children, colours and raises the name by the kind
/// of unit, keeps the bar over its owner's head late in each frame, hides names and health of
/// far units, and animates a slow health bar that trails the real one.
/// </summary>
public sealed class HeadInfo : Behaviour
{
    /// <summary>How long the slow bar takes to catch up with the health bar.</summary>
    public const float SlowBarSeconds = 0.35f;

    public Transform? belongTrans;
    public UIComponent? headBar;
    public UIProgressBar? headBlood;
    public UIImage? headBloodBar;
    public UIProgressBar? headBlood_slow;
    public UITextField? headName;
    public UITextField? bangpai;
    public UITextField? teamName;
    public UIObject? teamFlag;
    public UITextField? spouseName;
    public UITextField? jieyiName;
    public UIObject? ringType;
    public UIComponent? fourGodKey;
    public UIComponent? vip;
    public UIObject? jingjieHolder;
    public UILoader? jingjieIconName;
    public UILoader? headTitle;
    public UIComponent? dialog;
    public UITextField? dialogTxt;
    public UIList? headbuffList;
    public UILoader? zhenying;
    public UILoader? gongfan;
    public UILoader? guanzhi;
    /// <summary>The realm badge (a component with a text child "text"): the package's "chongtian", when it has one.</summary>
    public UIComponent? chongtian;
    public readonly Dictionary<int, UIObject> buffDataDic = [];
    public readonly Dictionary<int, int> buffStackDic = [];
    public Vector3 fguiOffset = new(-75, 80, 0);
    public MyCamera? myCamera;
    public float nameOffset = 1f;
    public float nameOffsetTmep;
    public EnumType.ObjectType objectType;
    public int tempID;
    public int showDistance = 25;
    public bool bShow;

    /// <summary>Set while the owner's head is behind the camera: the bar is not drawn that frame.</summary>
    private bool _behind;

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Green = new(0, 1, 0, 1);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Binds the bar to its owner; <paramref name="uid"/> is not used (the caller names the bar after it).</summary>
    public void Init(Transform? belongTrans, EnumType.ObjectType objectType, long uid, string? name, long curHp, long maxHp, float headOffset, int tempID)
    {
        this.objectType = objectType;
        this.tempID = tempID;
        this.belongTrans = belongTrans;
        nameOffset = nameOffsetTmep = headOffset;
        var bar = headBar;
        if (bar is null || bar.IsDisposed) return;
        bar.SortingOrder = objectType switch
        {
            EnumType.ObjectType.MAINPLAYER => 2,
            EnumType.ObjectType.PLAYER => 1,
            _ => 0,
        };

        headName = bar.GetChild("name") as UITextField;
        if (headName is not null)
        {
            headName.Text = name ?? "";
            headName.Visible = true;
        }
        headBlood = bar.GetChild("bloodbar") as UIProgressBar;
        if (headBlood is not null)
        {
            headBlood.Max = maxHp;
            headBlood.Value = curHp;
            headBlood.Visible = false;
            headBloodBar = headBlood.GetChild("bar") as UIImage;
            headBlood_slow = headBlood.GetChild("bloodbar_show") as UIProgressBar;
            if (headBlood_slow is not null)
            {
                Tween.Kill(this);
                headBlood_slow.Max = maxHp;
                headBlood_slow.Value = curHp;
            }
        }

        bangpai = ResetText(bar, "tongName");
        teamName = ResetText(bar, "teamName");
        spouseName = ResetText(bar, "spouseName");
        jieyiName = ResetText(bar, "jieyiName");
        fourGodKey = bar.GetChild("fourGodKey") as UIComponent;
        if (fourGodKey is not null)
        {
            if (fourGodKey.GetChild("num") is UITextField num) num.Text = "";
            fourGodKey.Visible = false;
        }
        dialog = bar.GetChild("headdialog") as UIComponent;
        dialogTxt = dialog?.GetChild("text") as UITextField;
        if (dialogTxt is not null) dialogTxt.Text = "";
        if (dialog is not null) dialog.Visible = false;
        headTitle = bar.GetChild("title") as UILoader;
        if (headTitle is not null)
        {
            headTitle.Url = "";
            headTitle.Visible = false;
        }
        teamFlag = Hidden(bar, "teamFlag");
        vip = Hidden(bar, "vip") as UIComponent;
        jingjieHolder = Hidden(bar, "jingjieHolder");
        jingjieIconName = Hidden(bar, "jingjieIconName") as UILoader;
        headbuffList = Hidden(bar, "buffList") as UIList;
        ringType = Hidden(bar, "ringType");
        zhenying = Hidden(bar, "zhenying") as UILoader;
        gongfan = Hidden(bar, "gongfan") as UILoader;
        guanzhi = Hidden(bar, "guanzhi") as UILoader;
        chongtian = bar.GetChild("chongtian") as UIComponent;
        if (bar.GetController("jingjieType") is { } realm) realm.SelectedIndex = 0;

        switch ((int)objectType)
        {
            case 99: SetName(Rgb(77, 215, 255)); nameOffset = 1; break;
            case 100 or 18: SetName(Rgb(63, 192, 246)); nameOffset = 1; break;
            case 104: SetName(Rgb(255, 235, 4)); break;
            case 0: SetName(Rgb(255, 210, 88)); nameOffset = 1; break;
            case 9: SetName(Green); nameOffset = 1; break;
            case 21: SetName(Green); break;
            case 20: SetName(White); nameOffset = 0.5f; break;
            case 98: SetName(White); nameOffset = -0.5f; break;
            case 101 or 102 or -1: SetName(White); nameOffset = 1; break;
        }
        if (objectType == EnumType.ObjectType.PLAYER && tempID == 0)
        {
            nameOffset *= 0.6f;
            SetName(White);
        }
    }

    private void SetName(Vector4 colour)
    {
        if (headName is not null) headName.Color = colour;
    }

    private static UITextField? ResetText(UIComponent bar, string child)
    {
        if (bar.GetChild(child) is not UITextField t) return null;
        t.Text = "";
        t.Visible = false;
        return t;
    }

    private static UIObject? Hidden(UIComponent bar, string child)
    {
        var o = bar.GetChild(child);
        if (o is not null) o.Visible = false;
        return o;
    }

    /// <summary>Shows or hides the bar's scene object; always records <paramref name="bShow"/>.</summary>
    public void SetHeadBarActive(bool bShow)
    {
        this.bShow = bShow;
        var bar = headBar;
        if (bar is null || bar.IsDisposed || !bar.GameObject.IsAlive()) return;
        bar.Visible = bShow;
    }

    public int GetTempID() => tempID;

    protected override void LateUpdate()
    {
        var owner = belongTrans;
        var cam = Camera.Main;
        if (!owner.IsAlive() || headName is null || cam is null || !owner!.GameObject.ActiveSelf)
        {
            SetHeadBarActive(false);
            return;
        }
        if (!myCamera.IsAlive()) myCamera = cam.GetComponent<MyCamera>();
        var follow = myCamera;
        bool inRange = follow is not null && follow.target.IsAlive()
            && Vector3.Distance(follow.target!.Transform.Position, owner.Position) < showDistance;
        if (inRange)
        {
            UpdateHeadPos();
            if (objectType is EnumType.ObjectType.MAINPLAYER || (int)objectType == 18
                || (objectType == EnumType.ObjectType.PLAYER && tempID != 0))
                SetPlayerHeadBar();
            else if (!headName.Visible)
                headName.Visible = true;
            return;
        }
        if (objectType is EnumType.ObjectType.MAINPLAYER or EnumType.ObjectType.PLAYER)
        {
            // players' bars keep following their owner out of range (left in place they hang at a stale spot)
            UpdateHeadPos();
            return;
        }
        if (headName.Visible) headName.Visible = false;
        if (headBlood is { Visible: true }) headBlood.Visible = false;
    }

    /// <summary>Places the bar over its owner's head and shows it.</summary>
    public void UpdateHeadPos()
    {
        var owner = belongTrans;
        if (!owner.IsAlive() || headBar is not { IsDisposed: false } bar) return;
        if (myCamera.IsAlive()) nameOffsetTmep = nameOffset + 0.1f * myCamera!.Distance;
        var head = owner!.Position + new Vector3(0, nameOffsetTmep, 0);
        if (WorldToUI.TryPlace(Camera.Main, head, bar, new Vector2(fguiOffset.X, fguiOffset.Y), out var pos))
        {
            bar.SetPosition(pos.X, pos.Y);
            if (_behind) { _behind = false; bar.Alpha = 1f; }
        }
        else if (!_behind)
        {
            // behind the camera: not drawn this frame, shown again once the head is in front
            _behind = true;
            bar.Alpha = 0f;
        }
        SetHeadBarActive(true);
    }

    /// <summary>The health-bar rule for players: shown in the fighting PK modes, for the local player and in the pair-cultivation scene.</summary>
    public void SetPlayerHeadBar()
    {
        var g = Globals.Instance;
        bool show = g.pkType is EnumType.PKType.TEAM or EnumType.PKType.BANGPAI or EnumType.PKType.ALL
                        or EnumType.PKType.FIGHTCITY or EnumType.PKType.GOODANDEVIL
                    || objectType == EnumType.ObjectType.MAINPLAYER
                    || g.curSceneType == EnumType.SceneType.ShuangXiuScene;
        if (show) SetHeadBloodVisibleTrue();
        else if (headBlood is { Visible: true }) headBlood.Visible = false;
    }

    /// <summary>Shows the health bar when it is hidden (and the bar's object with it).</summary>
    public void SetHeadBloodVisibleTrue()
    {
        if (headBlood is null || headBlood.Visible) return;
        headBlood.Visible = true;
        if (headBar is { IsDisposed: false } bar && !bar.GameObject.ActiveSelf) bar.Visible = true;
    }

    /// <summary>Both health bars to a new value: the health bar at once, the slow bar over <see cref="SlowBarSeconds"/>.</summary>
    public void UpdateHp(long curHp, long maxHp)
    {
        if (headBlood is null || headBar is not { IsDisposed: false } bar) return;
        if (belongTrans.IsAlive() && !belongTrans!.GameObject.ActiveSelf) return;
        var g = Globals.Instance;
        if ((int)objectType is >= 1 and <= 19 && g.bInBattleState) SetHeadBloodVisibleTrue();
        if ((int)g.curSceneType is HeadInfoMgr.SceneHuanggong or HeadInfoMgr.SceneJiuxiaochengzhan) SetHeadBloodVisibleTrue();
        headBlood.Max = maxHp;
        headBlood.Value = curHp;
        if (headBlood_slow is { } slow && !slow.IsDisposed)
        {
            double max = maxHp;
            // a running slow tween is left to finish: the one begun last ends last, on the latest value
            Tween.To((float)slow.Value, curHp, SlowBarSeconds, v =>
            {
                if (slow.IsDisposed) return;
                slow.Max = max;
                slow.Value = v;
            }).SetEase(Ease.Linear).SetTarget(this);
        }
        if (curHp > 0) { if (!bar.Visible) bar.Visible = true; }
        else if (bar.Visible) bar.Visible = false;
    }

    protected override void OnDisable()
    {
        // only the bar's own deactivation drops the icons, not the whole layer being hidden
        if (GameObject.ActiveSelf) return;
        buffDataDic.Clear();
        buffStackDic.Clear();
        headbuffList?.RemoveChildrenToPool();
    }

    protected override void OnDestroy() => Tween.Kill(this);
}
