using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Scene;

/// <summary>
/// The scene manager as the relay between scene events and the scripts, and its small services for
/// them: shared flags, the PK mode, the storm effect of one big skill and the sign text of one scene.
/// Every script call is guarded: a failing script function is logged and the sender goes on.
/// </summary>
public partial class SceneManager
{
    /// <summary>The only big skill that shows the storm effect.</summary>
    public const ushort StormSkill = 31007;

    /// <summary>The sign that <see cref="Set3DText"/> writes on.</summary>
    public const string SignPath = "m1002/bake/ground/m1002_pingtai_004/m1002_paibian01";

    private static bool IsMainPlayer(long uid) => LuaManager.Object?.IsMainPlayer(uid) ?? false;

    // ------------------------------------------------------------------ relays

    private void OnSkillSilence(bool on, int buffID, long uid)
    {
        if (IsMainPlayer(uid)) CallScript("MainCtrl.OnSkillSilence", buffID, on);
    }

    private void OnSkillDontJump(bool on, int buffID, long uid)
    {
        if (IsMainPlayer(uid)) CallScript("MainCtrl.OnSkillDontJump", buffID, on);
    }

    private void OnSkillDontMove(bool on, int buffID, long uid)
    {
        if (!IsMainPlayer(uid)) return;
        CallScript("MainCtrl.OnSkillDontMove", buffID, on);
        if (on) Messenger.Broadcast("E_MainPlayerRide", false);
    }

    /// <summary>Kept without an event: no sender relays a swim state.</summary>
    public void OnSkillSwim(bool on, int buffID, long uid)
    {
        if (IsMainPlayer(uid)) CallScript("MainCtrl.OnSkillSwim", buffID, on);
    }

    private void OnEnterSafeArea() => CallScript("Network.OnEnterSafeArea");

    private void OnExitSafeArea() => CallScript("Network.OnExitSafeArea");

    private void OnInterruptCollect() => CallScript("Network.OnInterruptCollect");

    private void OnInterruptDazuo(bool value) => CallScript("OffLineExpManager.OnMeditation", value);

    private void OnInterruptTrans() => CallScript("MiniMapManager.StopTransfer");

    private void OnHideAllUI() { }

    private void OnStartLoadModel() { }

    /// <summary>Kept on the class; nothing is left to do when a scene load ends.</summary>
    public void OnLoadSceneEnd() { }

    /// <summary>The storm effect of skill 31007: restarted when it exists, otherwise loaded under the main camera.</summary>
    private void OnBigSkill(ushort skillID, bool bShow)
    {
        if (skillID != StormSkill) return;
        if (baofengxueObj.IsAlive())
        {
            baofengxueObj!.SetActive(false);
            baofengxueObj.SetActive(true);
            return;
        }
        if (_stormLoading) return;
        _stormLoading = true;
        int generation = _loadGeneration;
        shotAssets.Load("effect/tongyong/", "fx_ui_baofengxue", asset =>
        {
            _stormLoading = false;
            // a storm that arrives after another load began has no camera of its scene to sit on
            if (generation != _loadGeneration || asset is not GameObject template || Camera.Main is not { } cam) return;
            var fx = GameObject.Instantiate(template);
            fx.SetActive(true);
            fx.Transform.SetParent(cam.Transform, false);
            fx.Transform.LocalPosition = new Vector3(0, 0, 1);
            fx.Transform.LocalScale = Vector3.One;
            fx.Transform.LocalRotation = Quaternion.Identity;
            baofengxueObj = fx;
        }, error =>
        {
            _stormLoading = false;
            Util.LogWarning("storm effect: " + error);
        });
    }

    // a second storm while the first is still loading restarts nothing and makes no second instance
    private bool _stormLoading;

    // ------------------------------------------------------------------ services

    public void PlaySoundEffect(bool bPlay) => Globals.Instance.bCanPlaySoundEffect = bPlay;

    public void SetLockCamera(bool bLock)
    {
        Globals.Instance.bLockCamera = bLock;
        SetCamera();
    }

    public void SetPkType(byte pkType)
    {
        Globals.Instance.pkType = (EnumType.PKType)pkType;
        Messenger.Broadcast("E_ChangePKType");
    }

    /// <summary>What the scripts call as SetPkType: a Lua number, taken as the byte when it is one.</summary>
    public void SetPkTypeForScript(double pkType)
    {
        if (!double.IsFinite(pkType) || pkType < 0 || pkType > 255 || pkType != Math.Floor(pkType))
        {
            Util.LogWarning("SetPkType: " + pkType.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a PK mode");
            return;
        }
        SetPkType((byte)pkType);
    }

    public void SetInterruptTransFlag() => Globals.Instance.bInterruptTrans = true;

    public void ResetHideAllUIFlag() => Globals.Instance.bHideAllUI = false;

    public void SetSelectPlayerFirst(bool bSelect) => Globals.Instance.bSelectPlayerFirst = bSelect;

    public void BattleEnd() => Messenger.Broadcast("E_BattleEnd", true);

    /// <summary>Kept without a caller: puts the local player at the last jump destination and reports it.</summary>
    public void SetMainPlayerPos()
    {
        LuaManager.Object?.SetMainPlayerPos(targetPos);
        SendMainPlayerMove();
    }

    public void SendMainPlayerMove()
    {
        var objects = LuaManager.Object;
        if (objects == null) return;
        var at = objects.GetMainPlayerPos();
        Messenger.Broadcast("E_SendObjectMove", new E_ObjectMoveData
        {
            uid = objects.GetMainPlayerData().baseData.showData.uid,
            objectType = (sbyte)EnumType.ObjectType.MAINPLAYER,
            posX = at.X, posY = at.Y, posZ = at.Z,
            curPosX = at.X, curPosY = at.Y, curPosZ = at.Z,
        });
    }

    /// <summary>Writes the sign of scene m1002, making its text object the first time.</summary>
    public void Set3DText(string text)
    {
        var sign = GameObject.Find(SignPath);
        if (sign == null) return;
        if (sign.Transform.ChildCount == 0)
        {
            var template = Builtin.Load<GameObject>("3DText/3DText_obj");
            if (template == null)
            {
                Util.LogWarning("Set3DText: the built-in 3DText/3DText_obj is missing");
                return;
            }
            var obj = GameObject.Instantiate(template);
            obj.SetActive(true);
            obj.Transform.SetParent(sign.Transform, false);
            obj.Transform.LocalPosition = new Vector3(0, 1, -5);
            obj.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
            obj.Transform.LocalScale = Vector3.One;
        }
        if (sign.Transform.GetChild(0).GameObject.GetComponent<WorldText>() is { } label) label.Text = text ?? "";
    }

    private static void CallScript<T1, T2>(string function, T1 a, T2 b)
    {
        try
        {
            ManagerName.Call(LuaManager.Lua, function, a, b);
        }
        catch (Exception ex)
        {
            Util.LogError(function + ": " + ex.Message);
        }
    }
}
