namespace Velk.Client.Shared;

/// <summary>The enumerations shared by the network side, the scene objects and the HUD.</summary>
public static partial class EnumType
{
    /// <summary>Kind of a scene object. Monster kinds run from 1 to 19.</summary>
    public enum ObjectType
    {
        PATROL = -1,
        NPC = 0,
        FUNCTION_NPC = 1,
        FIGHT_NPC = 2,
        JY_MONSTER = 5,
        BOSS = 6,
        BUILD_MONSTER = 7,
        CLICK_COLLECTION = 8,
        QIZI = 9,
        COLLECTION = 20,
        TRANSFER = 21,
        TRANSFER_BORN = 22,
        ITEM = 98,
        MAINPLAYER = 99,
        PLAYER = 100,
        PET = 101,
        FLYPET = 102,
        TRIGGER = 103,
        RANK_PLAYER = 104,
    }

    /// <summary>Action states shared by controllers, cooldowns and effects.</summary>
    public enum AniStateType
    {
        NULL = -1,
        Idle = 0,
        Idle02 = 1,
        Run = 2,
        Rush = 3,
        Dazuo = 4,
        Dead = 5,
        Swim = 6,
        Ride_idle = 8,
        Ride_run = 9,
        Collect = 10,
        Attack01 = 11,
        Attack02 = 12,
        Attack03 = 13,
        Attack04 = 14,
        Attack05 = 15,
        Skill00 = 20,
        Skill01 = 21,
        Skill02 = 22,
        Skill03 = 23,
        Skill04 = 24,
        Skill05 = 25,
        Skill06 = 26,
        Skill07 = 27,
        Skill08 = 28,
        Skill09 = 29,
        Skill10 = 30,
        Hit = 31,
        Hit_FuKong = 32,
        Hit_Up = 34,
        Jump = 35,
        Idle03 = 36,
    }

    /// <summary>Kind of a health change; selects the damage-number style.</summary>
    public enum DamageType
    {
        AUTORECOVERY = 0,
        ATTACK = 1,
        RECOVERY = 2,
        CRIT = 3,
        FTSH = 4,
        ATTACK_DEDANG = 5,
        CRIT_GEDANG = 6,
        DODGE = 7,
        HunYuan = 8,
        HuDun = 9,
        ZhuoShao = 10,
        MianYi = 11,
        WuXiao = 12,
        YaZhi = 13,
        WuFaYaZhi = 14,
        ZhongDu = 15,
        DiHun = 16,
        XueChi = 17,
        PET_ATTACK = 18,
        LINGTONG_ATTACK = 19,
        XiXue = 20,
        Common = 21,
        Focus = 25,
    }

    /// <summary>Which health a damage record changes.</summary>
    public enum HPType
    {
        ALL = 0,
        HP = 1,
    }

    /// <summary>A unit's side toward the local player.</summary>
    public enum GroupType
    {
        Enmity = 0,
        Friend = 1,
        Neutral = 2,
    }

    /// <summary>Kind of a ground skill effect.</summary>
    public enum MAGICTYPE
    {
        LINE = 1,
        TRIP = 2,
        TRCAK = 3,
    }

    /// <summary>Action category in the action configuration.</summary>
    public enum AniType
    {
        NULL = 0,
        ATTACK_COMMON = 1,
        ATTACK_CRASH = 2,
        ATTACK_FUKONG = 3,
        ATTACK_DAODI = 4,
        HIT_COMMON = 5,
        HIT_FUKONG = 6,
        HIT_DAODI = 7,
        ATTACK_SHUNYI = 8,
        COMMON_CHUCHANG = 9,
        ATTACK_SWIM = 10,
        ATTACK_SLOW = 11,
        ATTACK_SILENT = 12,
    }

    /// <summary>Kind of entity trigger reported to the scripts.</summary>
    public enum TriggerType
    {
        QIZI = 1,
    }
}
