/*
 * Names the numeric map kinds and PK modes as part of the shared partial EnumType class. Numbers
 * are explicit and SceneType has gaps, so inserting or reordering members leaves the others
 * unchanged.
 */
namespace Velk.Client.Shared;

public static partial class EnumType
{
    /// <summary>Kind of a map (mapData "type").</summary>
    public enum SceneType
    {
        None = 0,
        WildScene = 1,
        FBScene = 2,
        TianJieTa = 4,
        Cailiao = 6,
        Jiuxiaochengzhan = 10,
        MoneyScene = 11,
        ExpScene = 13,
        PVPScene = 16,
        LingChiScene = 21,
        ShuangXiuScene = 22,
        Baguamijing = 33,
        YindaoScene = 34,
        BIWUDAHUI = 51,
        JingjiScene = 59,
        Yunyashilian = 61,
        Test = 99,
        Login = 100,
    }

    /// <summary>The local player's PK mode.</summary>
    public enum PKType
    {
        /// <summary>
        /// Starts at 1, so a default PKType of 0 matches no named mode.
        /// </summary>
        PEACE = 1,
        TEAM = 2,
        BANGPAI = 3,
        ALL = 4,
        FIGHTCITY = 5,
        ZHENYING = 6,
        GOODANDEVIL = 7,
    }
}
