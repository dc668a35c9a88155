using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Hud;

/// <summary>When a skill effect's behaviour releases the held damage of its skill (stored in templates).</summary>
public enum ShowType
{
    None = 0,
    OnTime = 1,
    OnDeactivate = 2,
    OnActivate = 3,
    OnRemove = 4,
}

/// <summary>On a skill effect's root: this use's skill and row, passed on to the effect's behaviours.</summary>
public sealed class SkillJoyStickEffectData : Behaviour
{
    public List<SkillJoyStickEffectDataBase?> EffectBehaviourList = [];
    public int SkillID;
    public LuaTable? DataTable;

    /// <summary>A use by the local player.</summary>
    public void Init(int skillID)
    {
        DataTable = LuaManager.DataTable?.GetData(SkillID, "skillData");
        foreach (var b in EffectBehaviourList.ToArray())
            if (b.IsAlive()) b!.Init(skillID);
    }

    /// <summary>A use by another unit.</summary>
    public void SetTargetPos(Transform attacker, long uid, long targetID, int skillID)
    {
        DataTable = LuaManager.DataTable?.GetData(SkillID, "skillData");
        foreach (var b in EffectBehaviourList.ToArray())
            if (b.IsAlive()) b!.SetTargetPos(attacker, uid, targetID, skillID);
    }
}

/// <summary>Base of a skill effect's behaviours: who uses the skill and which one.</summary>
public class SkillJoyStickEffectDataBase : Behaviour
{
    public long UserID;
    public int SkillID;

    public virtual void Init(int skillID)
    {
        UserID = LuaManager.Object?.GetMainPlayerData().baseData.showData.uid ?? 0;
        SkillID = skillID;
    }

    public virtual void SetTargetPos(Transform attacker, long uid, long targetID, int skillID)
    {
        UserID = uid;
        SkillID = skillID;
    }
}

/// <summary>Releases the local player's held damage of its skill at the moment its <see cref="oShowType"/> names.</summary>
public sealed class SkillShowDamageData : SkillJoyStickEffectDataBase
{
    public ShowType oShowType;
    public float OnTime;

    public override void Init(int skillID)
    {
        base.Init(skillID);
        SkillShowDamageDataMgr.Add(skillID);
        if (IsShowDamageData(ShowType.OnTime))
        {
            CancelInvoke(nameof(ShowDamageData));
            Invoke(nameof(ShowDamageData), float.IsFinite(OnTime) ? Math.Clamp(OnTime, 0f, 60f) : 0f);
        }
        // the pool activates the effect before this use's ids are set: the activation moment is
        // taken here, once they are
        if (IsShowDamageData(ShowType.OnActivate)) ShowDamageData();
    }

    public bool IsShowDamageData(ShowType val)
        => LuaManager.Object is { } om && om.IsMainPlayer(UserID) && val == oShowType;

    public void ShowDamageData() => SkillShowDamageDataMgr.ShowDamageData(SkillID);

    public void ShowDamageData(ShowType val)
    {
        if (IsShowDamageData(val)) ShowDamageData();
    }

    /// <summary>A pending timed release happens now instead.</summary>
    public void OnTimeOut()
    {
        if (!IsShowDamageData(ShowType.OnTime) || !IsInvoking(nameof(ShowDamageData))) return;
        CancelInvoke(nameof(ShowDamageData));
        ShowDamageData();
    }

    protected override void OnDisable()
    {
        OnTimeOut();
        if (IsShowDamageData(ShowType.OnDeactivate)) ShowDamageData();
    }

    protected override void OnDestroy()
    {
        OnTimeOut();
        if (IsShowDamageData(ShowType.OnRemove)) ShowDamageData();
    }
}

/// <summary>Flies the projectile part of a skill effect to its target (homing while the target lives) or straight ahead.</summary>
public sealed class SkillJoyStickEffectMove : SkillJoyStickEffectDataBase
{
    public Transform? NearestObjects;
    public Transform? Trajectory;
    public bool IsInitPos;
    public Vector3 InitPos;
    public Vector3 TargetPos;
    public SkillJoyStickEffectData? skillJoyStickEffectData;
    public float missile_speed = -1f;
    public bool IsUpdate;

    public override void Init(int skillID)
    {
        base.Init(skillID);
        var me = LuaManager.Object?.GetMainPlayerData();
        var attacker = me?.mySelf;
        var target = me?.selectObj;
        InitData(attacker.IsAlive() ? attacker!.Transform : Transform, 0, target.IsAlive() ? target!.Transform : null);
    }

    public override void SetTargetPos(Transform attacker, long uid, long targetID, int skillID)
    {
        base.SetTargetPos(attacker, uid, targetID, skillID);
        Transform? target = null;
        if (targetID != 0 && LuaManager.Object is { } om)
            target = (om.GetPlayer(targetID) ?? om.GetMonster(targetID))?.Transform;
        InitData(attacker.IsAlive() ? attacker : Transform, uid, target);
    }

    public void InitData(Transform attacker, long uid, Transform? Targeter)
    {
        if (!Trajectory.IsAlive()) { IsUpdate = false; return; }
        Trajectory!.GameObject.SetActive(true);
        if (IsInitPos) Trajectory.LocalPosition = InitPos;
        IsUpdate = true;
        if (skillJoyStickEffectData == null)
        {
            skillJoyStickEffectData = GetComponent<SkillJoyStickEffectData>();
            // without a skill row the columns read as absent: speed 0
            missile_speed = Column(skillJoyStickEffectData?.DataTable, "missile_speed") / 1000f;
        }
        NearestObjects = Targeter;
        if (Targeter.IsAlive())
            TargetPos = Targeter!.Position;
        else
        {
            float distance = Column(skillJoyStickEffectData?.DataTable, "distance") / 1000f;
            TargetPos = attacker.Position + attacker.Forward * distance;
        }
    }

    /// <summary>An integer column of a downloaded row; absent or unreadable (text, a table) counts as 0.</summary>
    private static int Column(LuaTable? row, string name)
    {
        if (row == null) return 0;
        try { return row.GetInt(name); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    protected override void Update()
    {
        if (!IsUpdate) return;
        if (!Trajectory.IsAlive()) { IsUpdate = false; return; }
        if (NearestObjects.IsAlive()) TargetPos = NearestObjects!.Position;
        var pos = Trajectory!.Position;
        var to = TargetPos - pos;
        if (to.LengthSquared() < 0.1f)
        {
            IsUpdate = false;
            Trajectory.GameObject.SetActive(false);
            return;
        }
        float step = Math.Max(0f, missile_speed) * Time.DeltaTime;
        float len = to.Length();
        Trajectory.Position = step >= len ? TargetPos : pos + to / len * step;
        if ((TargetPos - Trajectory.Position).LengthSquared() > 1e-10f) Trajectory.LookAt(TargetPos);
    }
}
