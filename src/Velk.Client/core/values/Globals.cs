/*
 * Holds the mutable game state that systems share, such as scene kind, battle flags, speeds and
 * distances. Instance creates it on first use inside the current ClientContext, so a new context
 * starts from the defaults below. The fields are plain and raise no change events, so readers must
 * look at them when needed.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Shared;

namespace Velk.Client.Core.Values;

/// <summary>Shared game state of the main thread (one per client start).</summary>
public class Globals
{
    public static Globals Instance
    {
        get { var c = ClientContext.Current; return c.globals ??= new Globals(); }
        // Replacing the object resets the state for later readers, but code that kept the old
        // reference goes on using the old values.
        set => ClientContext.Current.globals = value;
    }

    /// <summary>
    /// Also decides searchRadius, which is computed on each read: None gives 20, and setting
    /// PVPScene makes the next read give 50.
    /// </summary>
    public EnumType.SceneType curSceneType = EnumType.SceneType.None;
    public EnumType.PKType pkType = EnumType.PKType.PEACE;
    public bool bInBattleState = false;
    public bool bInPkState = false;
    public bool bStopAutoInBattle = false;
    public float playerMoveSpeed = 5.5f;
    public float monsterMoveSpeed = 3f;
    public float playerRideSpeed = 7.5f;
    public float rideDistance = 2f;
    public float npcStopDistance = 1.5f;
    public float targetDistance = 8f;
    public int playerLevel = 1;
    public int dazuoTime = 0;
    public int dazuoLevel = 0;
    public bool bCanPlaySoundEffect = true;
    public bool bHideAllUI = false;
    public bool bInterruptTrans = false;
    public bool bLockCamera = true;
    public bool bShowPkList = false;
    public bool bSelectPlayerFirst = true;
    /// <summary>
    /// Separate from AppConst.AppName: setting it neither changes that name nor passes its
    /// folder-name check.
    /// </summary>
    public string? AppName = null;

    /// <summary>Radius of the automatic target search: 50 on instanced and arena kinds of map, else 20.</summary>
    public float searchRadius => curSceneType switch
    {
        EnumType.SceneType.FBScene or EnumType.SceneType.TianJieTa or EnumType.SceneType.Cailiao or
        EnumType.SceneType.MoneyScene or EnumType.SceneType.ExpScene or EnumType.SceneType.PVPScene or
        EnumType.SceneType.LingChiScene or EnumType.SceneType.ShuangXiuScene or EnumType.SceneType.Baguamijing or
        EnumType.SceneType.YindaoScene or EnumType.SceneType.BIWUDAHUI or EnumType.SceneType.JingjiScene or
        EnumType.SceneType.Yunyashilian => 50f,
        _ => 20f,
    };
}
