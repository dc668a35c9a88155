using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The identity card of a scene object on its root: uid, kind, side, health and name.</summary>
public partial class Unit : Behaviour
{
    public long uid;
    public byte sex;
    public byte job;
    public EnumType.ObjectType objectType;
    public EnumType.GroupType groupType;
    public long hp;
    public long hpMax;
    public int tempID;
    public int modelID;
    public int titleID;
    public byte vip;
    public string headName = "";
    public byte camp;
    public float moveSpeed;
    public bool bRobot;
    public int endure;
    public float headOffset = 1f;

    /// <summary>Draws the portions of a multi-hit skill (made when the unit starts unless already set).</summary>
    public Random? rd;
    /// <summary>The controller on the model, looked up again whenever it is missing.</summary>
    public BaseAniController? aniCtrl;
    public GameObject? hitFx;

    private Velk.Client.Core.Framework.Callback<E_ObjectDamageData>? _onDamage;
    private Velk.Client.Core.Framework.Callback<long, long>? _onReborn;

    protected override void Start()
    {
        rd ??= new Random();
        InitHeadInfo();
        _onDamage = d => Contained("damage", () => OnReceiveObjectDamage(d));
        _onReborn = (u, h) => Contained("rebirth", () => OnRebornObject(u, h));
        Velk.Client.Core.Framework.Messenger.AddListener("E_ReceiveObjectDamage", _onDamage);
        Velk.Client.Core.Framework.Messenger.AddListener("E_RebornObject", _onReborn);
    }

    protected override void OnDestroy()
    {
        if (_onDamage != null) Velk.Client.Core.Framework.Messenger.RemoveListener("E_ReceiveObjectDamage", _onDamage);
        if (_onReborn != null) Velk.Client.Core.Framework.Messenger.RemoveListener("E_RebornObject", _onReborn);
        hitAudioClipDic.Clear();
        CancelInvoke(nameof(ResetShader));
    }

    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("unit " + what + ": " + ex); }
    }

    private BaseAniController? Ctrl() => aniCtrl.IsAlive() ? aniCtrl : aniCtrl = GetComponentInChildren<BaseAniController>();

    /// <summary>Stores both health values and shows them.</summary>
    public void ResetHp(long hp, long hpMax)
    {
        this.hp = hp;
        this.hpMax = hpMax;
        UpdateHp(hp, EnumType.DamageType.ATTACK, 0);
    }

    /// <summary>Shows a health value; at 0 or below the unit dies.</summary>
    public virtual void UpdateHp(long newHp, EnumType.DamageType damageType, int skillID)
    {
        if (headInfo.IsAlive()) headInfo!.UpdateHp(newHp, hpMax);
        hp = newHp;
        if (newHp > 0) return;
        Transform.Find("fx_mubiaoquan(Clone)")?.GameObject.SetActive(false);
        GameObject.Tag = "Untagged";
        Ctrl()?.DoDeadThing();
        Velk.Client.Core.Lua.LuaManager.Object?.ResetMainPlayerTarget(uid);
        RemoveHeadInfo();
    }

    /// <summary>Reacts to a damage record addressed to this unit: health at once, numbers and hits as the skill times them.</summary>
    public void OnReceiveObjectDamage(E_ObjectDamageData d)
    {
        if (d.uid != uid) return;
        bool kindOk = d.objectType is >= 1 and <= 19 || (d.objectType == 100 && (int)objectType is 99 or 100);
        if (!kindOk) return;
        var type = (EnumType.DamageType)d.damageType;
        if (d.damageType == 0) { UpdateHp(d.hp, type, d.skillID); return; }
        if (d.hpType > 1) return;
        UpdateHp(d.hp, type, d.skillID);
        if (d.hp > 0 && d.skillID != 0)
        {
            var times = DataManager.Instance.GetSkillData(d.skillID).delay_times;
            if (times is { Length: >= 2 } && GameObject.ActiveSelf)
            {
                StartCoroutine(ClientDamage(d.hpChange, d, times));
                return;
            }
        }
        DoHitThing(d.hpChange, d.attackerUid, type, d.skillID);
    }

    /// <summary>Shows a multi-hit skill's damage as its hits land: portions drawn around an even split, the rest last.</summary>
    public System.Collections.IEnumerator ClientDamage(long reduceHpAll, E_ObjectDamageData d, float[] times)
    {
        var type = (EnumType.DamageType)d.damageType;
        if (d.skillID == 0 || reduceHpAll < 1) yield break;
        int count = times.Length;
        if (count >= 2)
        {
            long once = reduceHpAll / count;
            var rng = rd ??= new Random();
            for (int i = 1; i <= count - 1; i++)
            {
                // leave at least one for every hit still to come
                do once = rng.NextInt64(once - count, once + count);
                while (once > reduceHpAll + i - count);
                if (once < 0) once = 0;
                reduceHpAll -= once;
                yield return new WaitForSeconds(Wait(i == 1 ? times[0] : times[i - 1] - times[i - 2]));
                DoHitThing(once, d.attackerUid, type, d.skillID);
            }
        }
        yield return new WaitForSeconds(Wait(times[^1]));
        DoHitThing(reduceHpAll, d.attackerUid, type, d.skillID);
    }

    private static float Wait(float seconds) => float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 60f) : 0f;

    /// <summary>One hit shown: the number when the local side is involved, then the hit reaction of a living unit.</summary>
    public void DoHitThing(long reduceHp, long attackerUid, EnumType.DamageType damageType, int skillID)
    {
        var objects = Velk.Client.Core.Lua.LuaManager.Object;
        var me = objects?.GetMainPlayerData();
        bool shownType = (int)damageType is 7 or 9 or 11 or 13 or 14;
        if ((reduceHp != 0 || shownType) && me != null
            && (attackerUid == me.baseData.showData.uid || attackerUid == me.lingtongUid || objects!.IsMainPlayer(uid)))
        {
            var from = objects!.GetPlayer(attackerUid) != null ? objects.GetPlayerPos(attackerUid) : objects.GetMonsterPos(attackerUid);
            Velk.Client.Hud.DamageTextMgr.inst.Emit(Transform, from, (int)damageType, Math.Abs(reduceHp), objectType, EnumType.HPType.HP);
        }
        if (skillID <= 0 || hp <= 0) return;
        hitFx?.SetActive(true);
        if (objects != null && objects.IsMainPlayer(attackerUid)) ChangeShader(false);
        Ctrl()?.DoHitThing(endure == 0);
    }

    /// <summary>The unit comes back to life with <paramref name="newHp"/>.</summary>
    public virtual void OnRebornObject(long uid, long newHp)
    {
        if (uid != this.uid) return;
        bInitHeadInfo = false;
        InitHeadInfo();
        hp = newHp;
        UpdateHp(newHp, EnumType.DamageType.ATTACK, 0);
        if (IsInvoking(nameof(DelayHideObj))) CancelInvoke(nameof(DelayHideObj));
    }

    /// <summary>Hides the unit's object.</summary>
    public void DelayHideObj() => GameObject.SetActive(false);
}
