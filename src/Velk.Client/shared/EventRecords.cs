using System.Numerics;

namespace Velk.Client.Shared;

// The plain records that travel on the event bus between the network side and the scene side.
// All are value types copied into every broadcast and list, except E_PlayerData (one object per
// announced player). A buff list inside a record is a shared list object.

/// <summary>One move of one object.</summary>
public struct E_ObjectMoveData
{
    public long uid;
    public sbyte objectType;
    public float posX, posY, posZ;
    public float moveSpeed;
    public float angle;
    public sbyte moveType;
    public bool flag;
    public float curPosX, curPosY, curPosZ;
}

/// <summary>One skill use.</summary>
public struct E_ObjectAttackData
{
    public long uid;
    public sbyte objectType;
    public float posX, posY, posZ;
    public float angle;
    public ushort skillID;
    public long targetUid;
    public float targetPosX, targetPosY, targetPosZ;
    public bool IsSendSkillMovePos;
    public float MovePosX, MovePosY, MovePosZ;
    public Vector3 POS;

    /// <summary>The aim point; with none, the attacker's own position (and <see cref="POS"/> stays).</summary>
    public void SetTargetPos(Vector3? position)
    {
        if (position is { } p)
        {
            targetPosX = p.X; targetPosY = p.Y; targetPosZ = p.Z;
            POS = p;
        }
        else
        {
            targetPosX = posX; targetPosY = posY; targetPosZ = posZ;
        }
    }

    /// <summary>The end of the skill's displacement; with none, the attacker's own position.</summary>
    public void SetMovePos(Vector3? position)
    {
        if (position is { } p)
        {
            IsSendSkillMovePos = true;
            MovePosX = p.X; MovePosY = p.Y; MovePosZ = p.Z;
            POS = p;
        }
        else
        {
            IsSendSkillMovePos = false;
            MovePosX = posX; MovePosY = posY; MovePosZ = posZ;
        }
    }
}

/// <summary>One health change of one object.</summary>
public struct E_ObjectDamageData
{
    public long uid;
    public sbyte objectType;
    public sbyte damageType;
    public sbyte hpType;
    public long hp;
    public long hpChange;
    public ushort skillID;
    public long attackerUid;
}

/// <summary>A relive.</summary>
public struct E_ObjectReliveData
{
    public short sceneID;
    public long uid;
    public float posX, posY, posZ;
    public long hp;
    public long hpMax;
}

/// <summary>One buff on one object.</summary>
public struct E_BuffData
{
    public long uid;
    public sbyte objectType;
    public int buffID;
    public float buffTime;
    public float receiveTime;
    public int buffStack;
}

/// <summary>A drop item on the ground.</summary>
public struct E_ItemData
{
    public long uid;
    public int tempID;
    public int itemNum;
    public float curPosX, curPosY, curPosZ;
    public bool state;
}

/// <summary>An announced monster or other non-player unit.</summary>
public struct E_MonsterData
{
    public long uid;
    public int tempID;
    public float curPosX, curPosY, curPosZ;
    public long hp;
    public long hpMax;
    public byte buffCount;
    public List<E_BuffData>? buffDataList;
    public float angle;
    public bool enemy;
    public string? name;
    public int? jingJieTyp;
    public int? jingJieLevel;
    public long? collectPlayer;
}

/// <summary>A player's appearance and state; each optional value is followed by its presence flag.</summary>
public struct E_PlayerShowData
{
    public long uid;
    public byte bLingtong;
    public bool bRobot;
    public long hp; public bool hpSpecified;
    public long hpMax; public bool hpMaxSpecified;
    public int titleID; public bool titleIDSpecified;
    public byte weaponID; public bool weaponIDSpecified;
    public byte clothesID; public bool clothesIDSpecified;
    public byte rideID; public bool rideIDSpecified;
    public byte wingID; public bool wingIDSpecified;
    public byte pkState; public bool pkStateSpecified;
    public short pkValue; public bool pkValueSpecified;
    public string? bangpaiName; public bool bangpaiNameSpecified;
    public string? teamName; public bool teamNameSpecified;
    public float moveSpeed; public bool moveSpeedSpecified;
    public byte camp; public bool campSpecified;
    public byte shenFaID; public bool shenFaIDSpecified;
    public byte lingYuID; public bool lingYuIDSpecified;
    public byte fourGodKey; public bool fourGodKeySpecified;
    public byte realm; public bool realmSpecified;
    public bool weaponWaken; public bool weaponWakenSpecified;
    public string? spouseName; public bool spouseNameSpecified;
    public byte ringType; public bool ringTypeSpecified;
    public byte weddingStatus; public bool weddingStatusSpecified;
    public byte modelChangeID; public bool modelChangeIDSpecified;
    public byte vip; public bool vipSpecified;
    public sbyte bPkState;
    public sbyte bDazuo;
    public float receiveTime;
    public byte faBaoID; public bool faBaoIDSpecified;
    public byte petID; public bool petIDSpecified;
    public byte xianTiID; public bool xianTiIDSpecified;
    public byte flyPetID; public bool flyPetIDSpecified;
    public byte shenYuKey; public bool shenYuKeySpecified;
    public bool bModel; public bool modelSpecified;
    public byte zhenying; public bool zhenyingSpecified;
    public string? jieyiName; public bool jieyiNameSpecified;
    public byte guanzhi; public bool guanzhiSpecified;
    public byte jingJieTyp; public bool jingJieTypSpecified;
    public byte jingJieLevel; public bool jingJieLevelSpecified;
}

/// <summary>An announced player: an object with identity, kept by whoever receives it.</summary>
public sealed class E_PlayerData
{
    public E_PlayerShowData showData;
    public string? name;
    public byte sex;
    public float AttackDistanceAddition;
    public byte job;
    public float posX, posY, posZ;
    public float angle;
    public byte buffCount;
    public List<E_BuffData>? buffDataList;
    public long ownerUid;

    public E_PlayerData()
    {
        AttackDistanceAddition = 1.0f;
    }
}

/// <summary>A ground skill effect at a world position.</summary>
public struct E_MagicData
{
    public EnumType.MAGICTYPE skillType;
    public ushort skillID;
    public float remianTime;
    public float posX, posY, posZ;
}
