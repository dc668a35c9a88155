using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The identity card of a scene object on its root: uid, kind, side, health and name.</summary>
public class Unit : Behaviour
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

    /// <summary>Stores both health values and shows them.</summary>
    public void ResetHp(long hp, long hpMax)
    {
        this.hp = hp;
        this.hpMax = hpMax;
        UpdateHp(hp, EnumType.DamageType.ATTACK, 0);
    }

    public virtual void UpdateHp(long newHp, EnumType.DamageType damageType, int skillID) => hp = newHp;

    /// <summary>Hides the unit's object.</summary>
    public void DelayHideObj() => GameObject.SetActive(false);
}

/// <summary>A non-player character, collection point or portal.</summary>
public sealed class Npc : Unit;

/// <summary>A player's pet.</summary>
public sealed class Pet : Unit;

/// <summary>A drop item.</summary>
public sealed class Item : Unit;

/// <summary>A player unit: the local player or another one.</summary>
public class Player : Unit
{
    public string bangpaiName = "";
    public string teamName = "";
    /// <summary>The transformation shown (0 none, 255 hidden by a leave).</summary>
    public byte modelChangeID;
    /// <summary>The navigation area mask the unit walks on.</summary>
    public int areaMask;

    /// <summary>The walkable areas at the build: every area of a siege map, the ordinary ones elsewhere.</summary>
    public void SetInitAreaMask() =>
        areaMask = Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan ? 121 : 9;
}

/// <summary>A monster or other server-announced non-player unit.</summary>
public class Monster : Unit;

/// <summary>The local player's mover. Walking under input comes with the movement work; the transfer trigger asks it where the player is going.</summary>
public sealed class MainPlayerMoveCtrl : Behaviour
{
    /// <summary>Where the current walk ends (the player's own position when it is not walking).</summary>
    public Vector3 GetTargetPos() => Transform.Position;

    /// <summary>Looks the animation controller up again after the model changed.</summary>
    public void ReGetAniController() { }
}

/// <summary>The local player's auto-fight driver: its target and whether it runs.</summary>
public sealed class AIManager : Behaviour
{
    public GameObject? curTarget;
    public bool bStart;
}

/// <summary>The local player's skill cooldowns.</summary>
public sealed class SkillManager : Behaviour
{
    public bool bMainPlayer;
    /// <summary>The skills cooling down (filled by <see cref="SetSkillCD"/>).</summary>
    public readonly HashSet<int> skillsInCD = [];

    public bool IsSkillInCD(int skillID) => skillsInCD.Contains(skillID);
    public void SetSkillCD(int skillID) => skillsInCD.Add(skillID);
    public void ResetSkillCD() => skillsInCD.Clear();
}

/// <summary>The skill-effect spawner of a unit: its effect configuration and pool name.</summary>
public sealed class EffectManager : Behaviour
{
    public object? effectAgent;
    public string poolName = "";

    /// <summary>The spawns asked for, in order (state, fire index, skill, target uid); the pooled effects come with the effects work.</summary>
    public readonly List<(EnumType.AniStateType State, int Index, ushort SkillID, long Target)> spawned = [];

    /// <summary>Spawns the effects of fire index <paramref name="index"/> of an action.</summary>
    public void Spawn(EnumType.AniStateType state, BaseAniController controller, int index, Velk.Client.Actors.ActionData action, long targetUid, int flag)
    {
        if (spawned.Count < 256) spawned.Add((state, index, action.skillID, targetUid));
    }
}
