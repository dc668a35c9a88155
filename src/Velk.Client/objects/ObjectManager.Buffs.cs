using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Buff effects hung on units (pooled per buff id in buffList) with their head-bar icons, and
// ground skill effects at world positions (pooled per skill id in magicList).
public partial class ObjectManager
{
    public const string BuffFolder = "effect/buff/", MagicFolder = "magic/";

    /// <summary>Most buff or ground effect objects one scene makes; a server announcing more is refused (logged once).</summary>
    public const int MaxEffectObjects = 256;

    // effects whose template is on its way, by (buff, unit): a repeat while it loads updates the request
    private readonly Dictionary<(int BuffID, long Uid), E_BuffData> _buffLoads = [];
    private bool _loggedEffectCap;

    /// <summary>Seconds a buff has left: sent duration + arrival - now, never below 0 (0 when not finite).</summary>
    public static float RemainingTime(E_BuffData e, double now)
    {
        double left = (double)e.buffTime + e.receiveTime - now;
        return double.IsFinite(left) && left > 0 ? (float)Math.Min(left, float.MaxValue) : 0f;
    }

    private GameObject? BuffOwner(E_BuffData e) => e.objectType == 100 ? GetPlayer(e.uid) : GetMonster(e.uid);

    /// <summary>Shows one buff on its unit: sound and notice for the local player, the icon, and the pooled effect.</summary>
    public void AddBuff(E_BuffData e)
    {
        float remaining = RemainingTime(e, Time.GameTimeAsDouble);
        var row = LuaManager.DataTable?.GetData(e.buffID, "buffData");
        if (row == null)
        {
            MissingRow("buffData", e.buffID, "buff配置表不存在 buffID:" + e.buffID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (IsMainPlayer(e.uid))
        {
            string sound = row.GetString("sound") ?? "";
            if (remaining > 0 && sound.Length > 0) LuaManager.Sound?.PlayFightAudioClip("new/", sound);
            ScriptCalls.Call("MainCtrl.NoticeMainPlayerBuff", e.buffID, remaining);
        }
        if (remaining <= 0) return;
        bool orientation = row.GetInt("is_orientation") == 1;
        HeadInfoMgr.inst.SetBuffIcon(e.uid, e.buffID, true, e.buffStack);
        var owner = BuffOwner(e);
        bool player = e.objectType == 100;

        foreach (var entry in buffList)
        {
            if (entry.buffID != e.buffID || !entry.obj.IsAlive()) continue;
            var fx = entry.obj!;
            var hide = fx.GetComponent<EffectDelayHide>();
            if (hide != null && hide.useUID == e.uid)
            {
                // this unit already shows the buff: refresh it
                if (owner != null) HangBuff(fx, owner, mountFallback: true);
                hide.SetHideTime(remaining, e.uid, owner, e.buffID, hide.bOutOfParent);
                fx.SetActive(true);
                FaceTarget(e, orientation, fx);
                return;
            }
            if (owner != null && !fx.ActiveSelf)
            {
                // a free effect of the same buff moves to this unit
                HangBuff(fx, owner, mountFallback: player);
                if (hide != null)
                {
                    hide.useUID = e.uid;
                    hide.SetHideTime(remaining, e.uid, owner, e.buffID, hide.bOutOfParent);
                }
                fx.SetActive(true);
                if (player) FaceTarget(e, orientation, fx);
                return;
            }
        }

        if (e.buffID == 0) { Log.Error("--->>>buffID is 0"); return; }
        string resource = row.GetString("resource") ?? "";
        if (resource.Length == 0) return;
        int typeLimit = row.GetInt("type_limit");
        int follow = row.GetInt("is_follow");
        var key = (e.buffID, e.uid);
        if (_buffLoads.ContainsKey(key)) { _buffLoads[key] = e; return; }
        if (buffList.Count + _buffLoads.Count >= MaxEffectObjects)
        {
            if (!_loggedEffectCap) Log.Warning("buff effects: " + MaxEffectObjects + " made in this scene; no more");
            _loggedEffectCap = true;
            return;
        }
        _buffLoads[key] = e;
        int scene = _sceneVisit;
        assets.Load(BuffFolder, resource, asset =>
        {
            if (!_buffLoads.Remove(key, out var latest) || scene != _sceneVisit) return;
            try { OnBuffEffect(latest, asset, typeLimit, follow, orientation); }
            catch (Exception ex) { Log.Error("buff effect " + resource + ": " + ex); }
        }, error =>
        {
            _buffLoads.Remove(key);
            Log.Warning("buff effect " + BuffFolder + resource + ": " + error);
        });
    }

    // the scene a pending load belongs to: a template arriving after a scene change makes nothing
    private int _sceneVisit;

    /// <summary>Forgets the effects on their way (called with the registry's clearing at a scene change).</summary>
    private void ClearFightData()
    {
        _sceneVisit++;
        _buffLoads.Clear();
        _loggedEffectCap = false;
    }

    private void OnBuffEffect(E_BuffData e, object asset, int typeLimit, int follow, bool orientation)
    {
        if (asset is not GameObject template) return;
        var fx = GameObject.Instantiate(template);
        fx.SetActive(false);
        var owner = BuffOwner(e);
        bool player = e.objectType == 100;
        if (owner != null)
        {
            HangBuff(fx, owner, mountFallback: player);
            if (player) FaceTarget(e, orientation, fx);
        }
        GameTool.OptimizeEffect(fx);
        var hide = fx.AddComponent<EffectDelayHide>();
        hide.useUID = e.uid;
        hide.bSilence = Velk.Client.Core.Values.Util.HasFlag(typeLimit, 2);
        hide.bDontMove = Velk.Client.Core.Values.Util.HasFlag(typeLimit, 1);
        hide.bDontJump = Velk.Client.Core.Values.Util.HasFlag(typeLimit, 6);
        buffList.Add(new BuffData { buffID = e.buffID, obj = fx });
        // a buff that ran out while its template loaded leaves a free effect and announces nothing
        float remaining = RemainingTime(e, Time.GameTimeAsDouble);
        if (remaining <= 0) return;
        hide.SetHideTime(remaining, e.uid, owner, e.buffID, follow == 0);
        fx.SetActive(true);
    }

    private static void HangBuff(GameObject fx, GameObject owner, bool mountFallback)
    {
        var point = owner.Transform.Find("model/buffPoint") ?? (mountFallback ? owner.Transform.Find("mount/ride/model/buffPoint") : null);
        if (point == null) return;
        fx.Transform.SetParent(point, false);
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
    }

    // the local player's effect turned once toward the selected target
    private void FaceTarget(E_BuffData e, bool orientation, GameObject fx)
    {
        if (!orientation || !IsMainPlayer(e.uid) || !mainPlayerData.selectObj.IsAlive()) return;
        var to = mainPlayerData.selectObj!.Transform.Position - fx.Transform.Position;
        if (to.LengthSquared() < 1e-8f || !float.IsFinite(to.LengthSquared())) return;
        fx.Transform.LookAt(mainPlayerData.selectObj.Transform.Position);
    }

    /// <summary>Shows a unit's buffs once it is built: the list, then the ones buffered for it while the scene loaded.</summary>
    public void LoadBuff(long uid, List<E_BuffData>? buffDataList)
    {
        if (buffDataList != null)
            foreach (var b in buffDataList.ToList()) AddBuff(b);
        for (int i = 0; i < preBuffDataList.Count;)
        {
            var b = preBuffDataList[i];
            if (b.uid != uid) { i++; continue; }
            preBuffDataList.RemoveAt(i);
            AddBuff(b);
        }
    }

    /// <summary>Shows one ground skill effect (only the TRIP kind shows anything).</summary>
    public void OnAddMaigc(E_MagicData e)
    {
        if (!magicPoint.IsAlive()) magicPoint = new GameObject("MagicPoint");
        var pos = new Vector3(e.posX, e.posY, e.posZ);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        foreach (var m in magicList)
        {
            if (m.e_magicData.skillID != e.skillID || !m.obj.IsAlive() || m.obj!.ActiveSelf) continue;
            if (e.skillType != EnumType.MAGICTYPE.TRIP) return;
            m.obj.Transform.Position = pos;
            (m.obj.GetComponent<DelayHide>() ?? m.obj.AddComponent<DelayHide>()).SetHideTime(e.remianTime, false);
            m.obj.SetActive(true);
            return;
        }
        int magicId = LuaManager.DataTable?.GetData(e.skillID, "skillData")?.GetInt("magic_id") ?? 0;
        var row = LuaManager.DataTable?.GetData(magicId, "magicData");
        if (row == null)
        {
            MissingRow("magicData", magicId, "magicData不存在 magic_id:" + magicId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        string resource = row.GetString("resource") ?? "";
        if (resource.Length == 0 || magicList.Count >= MaxEffectObjects) return;
        int scene = _sceneVisit;
        assets.Load(MagicFolder, resource, asset =>
        {
            if (e.skillType != EnumType.MAGICTYPE.TRIP || asset is not GameObject template || scene != _sceneVisit) return;
            if (!magicPoint.IsAlive()) magicPoint = new GameObject("MagicPoint");
            var fx = GameObject.Instantiate(template, magicPoint!.Transform);
            fx.Transform.Position = pos;
            fx.AddComponent<DelayHide>().SetHideTime(e.remianTime, false);
            fx.SetActive(true);
            magicList.Add(new MagicData { e_magicData = e, obj = fx });
        }, error => Log.Warning("ground effect " + MagicFolder + resource + ": " + error));
    }
}
