using System.Globalization;
using System.Numerics;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The floating damage numbers: one layer "DamageTextList" on the UI root, a last-in first-out pool
/// of number components (never destroyed) and a count of each owner's numbers in flight, which
/// staggers numbers emitted together by 0.03 s.
/// </summary>
public sealed class DamageTextMgr
{
    /// <summary>At most this many numbers are in flight at once; a hit beyond it shows none (a flood of entries makes no flood of components).</summary>
    public const int MaxShown = 256;

    private static DamageTextMgr? _inst;

    /// <summary>The manager of the current UI root, made on first use (again after a restart of the client).</summary>
    public static DamageTextMgr inst
    {
        get
        {
            var root = UIStage.Inst;
            if (_inst is null || _inst._root != root || _inst.view.IsDisposed || !_inst.view.GameObject.IsAlive())
                _inst = new DamageTextMgr(root);
            return _inst;
        }
    }

    public readonly string hurtFont1 = "ui://battleword/number1";
    public readonly string hurtFont2 = "ui://battleword/number2";
    public readonly string hurtFont3 = "ui://battleword/number3";

    private readonly UIRoot _root;
    private readonly Stack<DamageCompoent> _componentPool = new();
    private readonly Dictionary<Transform, int> _emitCount = new(ReferenceEqualityComparer.Instance);
    private int _made;

    /// <summary>The layer that holds every number.</summary>
    public UIComponent view { get; }

    private DamageTextMgr(UIRoot root)
    {
        _root = root;
        view = root.GetOrCreateLayer("DamageTextList");
    }

    /// <summary>Numbers being shown now.</summary>
    public int ShownCount => _made - _componentPool.Count;

    /// <summary>Every number component made so far (shown or idle).</summary>
    public IEnumerable<DamageCompoent> Components => view.Children.OfType<DamageCompoent>();

    /// <summary>Shows one number over <paramref name="owner"/>; <paramref name="hurt"/> is the magnitude printed.</summary>
    public void Emit(Transform? owner, Vector3 attackPos, int type, long hurt, EnumType.ObjectType objectType, EnumType.HPType hpType)
    {
        if (!owner.IsAlive() || Camera.Main == null) return;
        DamageCompoent c;
        if (_componentPool.Count > 0) c = _componentPool.Pop();
        else
        {
            if (_made >= MaxShown) return;
            c = new DamageCompoent(this);
            _made++;
            view.AddChild(c);
        }
        int count = Counter(owner!);
        // counted before the show starts: a number that finishes at once (no animation) takes its
        // count back, instead of leaving it to delay every later number of that owner
        AddCounter(owner);
        c.SetHurt(owner!, 0, count, count * 0.03f, type, hurt, objectType, hpType);
    }

    public void ReturnComponent(DamageCompoent c)
    {
        _componentPool.Push(c);
        RemoveCounter(c.owner);
    }

    public int Counter(Transform owner) => owner is not null && _emitCount.TryGetValue(owner, out var n) ? n : 0;

    public int AddCounter(Transform? owner)
    {
        if (!owner.IsAlive()) return 0;
        int n = Counter(owner!) + 1;
        _emitCount[owner!] = n;
        return n;
    }

    /// <summary>Lowers the owner's count; the entry goes at 0. A destroyed owner is still found, by reference.</summary>
    public void RemoveCounter(Transform? owner)
    {
        if (owner is null || !_emitCount.TryGetValue(owner, out var n)) return;
        if (n <= 1) _emitCount.Remove(owner);
        else _emitCount[owner] = n - 1;
    }

    internal bool HasCounter(Transform owner) => _emitCount.ContainsKey(owner);
}

/// <summary>One floating number: its style, its place over the owner, one animation of "battleword", then back to the pool.</summary>
public sealed class DamageCompoent : UIComponent
{
    /// <summary>The height above the owner's origin where the number is anchored.</summary>
    public const float OFFSET_ADDITION = 2.2f;

    private readonly DamageTextMgr _mgr;
    private Transform? _owner;
    private readonly UIComponent? _g;
    private readonly UILoader? _imgLftName, _imgRightName;
    private readonly UITextField? _txtNum;
    private readonly UITransition? _tHurt, _tCunWenZi, _tNormalU, _tNormalR, _tCrtU, _tCrtR;
    private UITransition? _currTrans;

    public bool isAdd { get; private set; }
    public Transform? owner => _owner;
    public UITextField? txtNum => _txtNum;
    public UILoader? imgLftName => _imgLftName;
    public UILoader? imgRightName => _imgRightName;
    /// <summary>The animation being played; none when idle.</summary>
    public UITransition? currTrans => _currTrans;

    internal DamageCompoent(DamageTextMgr mgr)
    {
        _mgr = mgr;
        Name = "DamageCompoent";
        GameObject.Name = "DamageCompoent";
        Touchable = false;
        _g = UIPackage.CreateObject("battleword", "Main") as UIComponent;
        if (_g == null) return;
        _g.Touchable = false;
        AddChild(_g);
        var world = _g.GetChild("world") as UIComponent;
        _imgLftName = world?.GetChild("imgLftName") as UILoader;
        _txtNum = world?.GetChild("txtNum") as UITextField;
        _imgRightName = world?.GetChild("imgRightName") as UILoader;
        _tHurt = _g.GetTransition("tHurt");
        _tCunWenZi = _g.GetTransition("cunwenzi");
        _tNormalU = _g.GetTransition("tNormalU");
        _tNormalR = _g.GetTransition("tNormalR");
        _tCrtU = _g.GetTransition("tCrtU");
        _tCrtR = _g.GetTransition("tCrtR");
    }

    /// <summary>Styles, places and starts one number (<paramref name="direct"/> has no effect).</summary>
    public void SetHurt(Transform owner, int direct, int count, float delay, int type, long hurt, EnumType.ObjectType objectType, EnumType.HPType hpType)
    {
        _owner = owner;
        var style = SetColorByType(type, hurt, hpType, objectType);
        Visible = true;
        isAdd = true;
        UITransition? play = style switch
        {
            "tNormalR" => _tNormalU,
            "tCrtR" => _tCrtU,
            "tHurt" => _tHurt,
            "cunwenzi" => _tCunWenZi,
            _ => _tNormalU,
        };
        UpdatePosition(Vector2.Zero);
        if (!isAdd) return;
        _currTrans = play;
        if (play == null)
        {
            OnCompleted();
            return;
        }
        play.Play(1, delay, OnCompleted);
        Tween.Kill(this);
        Tween.To(0f, 1f, 5f, _ => UpdatePosition(Vector2.Zero)).SetTarget(this);
    }

    /// <summary>Applies the style of a damage type for the local player or another unit; returns its style key.</summary>
    public string SetColorByType(int type, long hurtNum, EnumType.HPType hpType, EnumType.ObjectType objectType)
    {
        var s = Style(type, objectType == EnumType.ObjectType.MAINPLAYER);
        if (_imgLftName != null)
        {
            _imgLftName.Url = s.Left is null ? "" : "ui://battleword/" + s.Left;
            _imgLftName.X = 0;
            _imgLftName.SetScale(type == 25 ? 1f : 1.5f, type == 25 ? 1f : 1.5f);
        }
        if (_imgRightName != null) _imgRightName.Url = s.Right is null ? "" : "ui://battleword/" + s.Right;
        if (_txtNum != null)
        {
            string digits = hurtNum.ToString(CultureInfo.InvariantCulture);
            _txtNum.Text = s.Text switch
            {
                null => "",
                "number" => digits,
                _ => s.Text.Replace("{0}", digits, StringComparison.Ordinal),
            };
            if (type == 25) _txtNum.SetPosition(88, 50);
            else _txtNum.SetPosition(104, 88);
            _txtNum.Font = s.Font switch { 2 => _mgr.hurtFont2, 3 => _mgr.hurtFont3, _ => _mgr.hurtFont1 };
            _txtNum.FontSize = s.Size;
        }
        return s.Key;
    }

    /// <summary>One row of the style table: font (1-3), size, text ("{0}", "number" or none), word images and style key.</summary>
    public readonly record struct DamageStyle(int Font, int Size, string? Text, string? Left, string? Right, string Key);

    private const string Red = "[color=#FF4848]{0}[/color]";

    public static DamageStyle Style(int type, bool local) => (type, local) switch
    {
        (1 or 8, false) => new(1, 44, "{0}", null, null, "tNormalR"),
        (1 or 8, true) => new(1, 50, Red, null, null, "tHurt"),
        (2, _) => new(1, 50, "[color=#00CC33]+{0}[/color]", null, "name_huichun", "tHurt"),
        (3, false) => new(2, 44, "number", "name_baoji", null, "tCrtR"),
        (3, true) => new(1, 50, "[color=#FF4848]-{0}[/color]", null, "name_baoji2", "tHurt"),
        (4, false) => new(2, 44, "{0}", "name_fanshang", null, "tCrtR"),
        (4, true) => new(2, 44, "-{0}", null, "name_fanshang2", "tHurt"),
        (5, false) => new(1, 50, "{0}", null, "name_gedang", "tHurt"),
        (5, true) => new(1, 50, "-{0}", null, "name_gedang", "tHurt"),
        (6, false) => new(2, 44, "{0}", "name_baoji", "name_gedang", "tCrtR"),
        (6, true) => new(2, 44, "-{0}", "name_baoji", "name_gedang", "tHurt"),
        (7, _) => new(2, 44, null, "name_shanbi", null, "cunwenzi"),
        (9, false) => new(1, 50, "{0}", null, "name_huajie", "tNormalR"),
        (9, true) => new(1, 50, "-{0}", null, "name_huajie", "tHurt"),
        (10, false) => new(1, 44, Red, "name_zhuoshao", null, "tNormalR"),
        (10, true) => new(1, 50, "[color=#FF4848]-{0}[/color]", null, "name_zhuoshao2", "tHurt"),
        (11, _) => new(1, 44, null, "name_dikang", null, "cunwenzi"),
        (12, _) => new(1, 44, null, "name_wuxiao", null, "cunwenzi"),
        (15, false) => new(1, 44, "[color=#00FF00]{0}[/color]", "name_zhongdu", null, "tNormalR"),
        (15, true) => new(1, 50, Red, null, "name_zhongdu2", "tHurt"),
        (16, false) => new(1, 44, "[color=#00FFFF]{0}[/color]", null, null, "tCrtR"),
        (16, true) => new(1, 50, Red, null, null, "tHurt"),
        (17, _) => new(1, 50, "[color=#00CC33]+{0}[/color]", null, "name_xuechi", "tHurt"),
        (18 or 19, false) => new(1, 44, "[color=#ff69d7]{0}[/color]", null, null, "tCrtR"),
        (18 or 19, true) => new(1, 50, Red, null, null, "tHurt"),
        (20 or 26, false) => new(1, 44, "[color=#00FF00]+{0}[/color]", null, null, "tNormalR"),
        (20 or 26, true) => new(1, 50, "[color=#00FF00]+{0}[/color]", null, null, "tHurt"),
        (21 or 22 or 23 or 24, false) => new(1, 44, "[color=#00FFFF]{0}[/color]", null, null, "tCrtR"),
        (21 or 22 or 23 or 24, true) => new(1, 50, Red, null, null, "tHurt"),
        (25, _) => new(3, 44, "number", "name_zhiming", null, "tCrtR"),
        _ => new(1, 44, "{0}", null, null, "tNormalR"),
    };

    /// <summary>Places the number over its owner; finishes it when the owner is gone. Behind the camera it hides for the frame.</summary>
    public void UpdatePosition(Vector2 _)
    {
        if (!_owner.IsAlive())
        {
            OnCompleted();
            return;
        }
        var anchor = _owner!.Position + new Vector3(0, OFFSET_ADDITION, 0);
        if (!WorldToUI.TryWorldToRoot(Camera.Main, anchor, out var p))
        {
            Visible = false;
            return;
        }
        Visible = true;
        SetPosition(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven));
    }

    /// <summary>Finishes a number: tweens killed, hidden, back in the pool, animation stopped.</summary>
    public void OnCompleted()
    {
        // a number is returned once: a second finish would put it on the pool twice
        if (!isAdd) return;
        Tween.Kill(this);
        Visible = false;
        Cancel();
        isAdd = false;
        if (_currTrans != null)
        {
            _currTrans.Stop();
            _currTrans = null;
        }
    }

    public void Cancel()
    {
        _mgr.ReturnComponent(this);
        _owner = null;
    }
}
