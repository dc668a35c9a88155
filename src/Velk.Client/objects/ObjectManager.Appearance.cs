using Velk.Client.Core.Lua;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// The show-data dispatch: each value of a player's show record that changed and whose flag says
// it arrived is stored on the player's unit and handed to the layer or head-bar operation that
// shows it. Values are stored before their loads finish, so the same record twice does nothing.
public partial class ObjectManager
{
    public void SetPlayerShowData(long uid, E_PlayerShowData sd)
    {
        var bars = HeadInfoMgr.inst;
        // 1. the wedding map shows only the couple's names of a player in wedding status 2
        if ((int)(LuaManager.Scene?.sceneType ?? 0) == 20 && sd.weddingStatusSpecified && sd.weddingStatus == 2)
        {
            bars.SetSpouseName(uid, sd.spouseName ?? "", sd.ringType);
            bars.SetRingType(uid, sd.ringType);
            return;
        }
        // 2 to 4
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive() || !root.ActiveSelf) return;
        if (sd.weddingStatusSpecified && sd.weddingStatus == 1) root.SetActive(false);
        var p = root.GetComponent<Player>();
        if (p == null) return;
        bool companion = sd.bLingtong == 1;

        // 5. health
        if ((sd.hp != p.hp && sd.hpSpecified) || (sd.hpMax != p.hpMax && sd.hpMaxSpecified))
        {
            p.hp = sd.hp;
            if (sd.hpMax > 0) p.hpMax = sd.hpMax;
            p.UpdateHp(sd.hp, EnumType.DamageType.ATTACK, 0);
        }
        // 6. mount, before everything that looks for the model under the seat
        if (sd.rideID != p.rideID && sd.rideIDSpecified)
        {
            if (FindModel(root) is not { } model) return;
            var pac = model.GameObject.GetComponentInChildren<BaseAniController>(true);
            p.rideID = sd.rideID;
            SetPlayeRide(root, pac, uid, sd.rideID, companion, p.hp == 0);
        }
        // 7. weapon and 8. wing, on the controller of the model the lookup rule finds
        if (sd.weaponID != p.weaponID && sd.weaponIDSpecified)
        {
            p.weaponID = sd.weaponID;
            SetPlayerWeapon(root, ModelController(root), uid, p.job, 0, sd.weaponID, sd.weaponWaken, companion);
        }
        if (sd.wingID != p.wingID && sd.wingIDSpecified)
        {
            p.wingID = sd.wingID;
            SetPlayerWing(root, ModelController(root), uid, p.wingID, companion);
        }
        // 9. clothes
        if (sd.clothesID != p.clothesID && sd.clothesIDSpecified)
        {
            p.clothesID = sd.clothesID;
            Action? done = IsMainPlayer(uid) ? () => ChangeOccTransShader(mainPlayerData.modelID, root) : null;
            SetPlayerClothes(root, p.job, p.sex, sd.clothesID, companion, false, done);
        }
        // 10. the PK mode follows the local player's state only
        if (sd.pkState != p.pkState && sd.pkStateSpecified && IsMainPlayer(uid))
        {
            p.pkState = sd.pkState;
            LuaManager.Scene?.SetPkType(sd.pkState);
        }
        // 11 to 22: status and head-bar values
        if (sd.pkValue != p.pkValue && sd.pkValueSpecified)
        {
            p.pkValue = sd.pkValue;
            this.SetPlayerPk(uid, sd.pkValue, sd);
        }
        if (sd.camp != p.camp && sd.campSpecified)
        {
            p.camp = sd.camp;
            this.SetPlayerCamp(uid, p.camp);
            bars.SetCamp(uid, p.camp);
        }
        if (sd.zhenying != p.zhenying && sd.zhenyingSpecified)
        {
            p.zhenying = sd.zhenying;
            this.SetPlayerZhenYing(uid, p.zhenying);
            bars.SetZhenYing(uid, p.zhenying);
            if (sd.guanzhiSpecified)
            {
                p.guanzhi = sd.guanzhi;
                bars.SetGuanZhi(uid, sd.guanzhi, sd.zhenying);
            }
        }
        if (sd.guanzhi != p.guanzhi && sd.guanzhiSpecified)
        {
            p.guanzhi = sd.guanzhi;
            bars.SetGuanZhi(uid, p.guanzhi, sd.zhenying);
        }
        if (sd.titleID != p.titleID && sd.titleIDSpecified)
        {
            p.titleID = sd.titleID;
            bars.SetTitle(uid, p.titleID);
        }
        if (NameChanged(p.bangpaiName, sd.bangpaiName, sd.bangpaiNameSpecified))
        {
            p.bangpaiName = sd.bangpaiName ?? "";
            bars.SetBangpaiName(uid, p.bangpaiName);
            this.SetPlayerBangPai(uid, p.bangpaiName);
        }
        if (NameChanged(p.teamName, sd.teamName, sd.teamNameSpecified))
        {
            p.teamName = sd.teamName ?? "";
            bars.SetTeamName(uid, p.teamName);
            this.SetPlayerTeam(uid, p.teamName);
        }
        if (sd.ringType != p.ringType && sd.ringTypeSpecified)
        {
            p.ringType = sd.ringType;
            bars.SetRingType(uid, p.ringType);
        }
        if (NameChanged(p.spouseName, sd.spouseName, sd.spouseNameSpecified))
        {
            p.spouseName = sd.spouseName ?? "";
            bars.SetSpouseName(uid, p.spouseName ?? "", p.ringType);
        }
        if (NameChanged(p.jieyiName, sd.jieyiName, sd.jieyiNameSpecified))
        {
            p.jieyiName = sd.jieyiName ?? "";
            bars.SetJieYiName(uid, p.jieyiName ?? "");
        }
        if (sd.fourGodKey != p.fourGodKey && sd.fourGodKeySpecified)
        {
            p.fourGodKey = sd.fourGodKey;
            bars.SetFourGodKey(uid, p.fourGodKey);
        }
        if (sd.shenYuKey != p.shenYuKey && sd.shenYuKeySpecified)
        {
            p.shenYuKey = sd.shenYuKey;
            bars.SetShenYuKey(uid, p.shenYuKey);
        }
        // 23 to 26: the spirits, placed by the mount id step 6 stored
        if (!Spirit(root, p, uid, sd.shenFaID, ref p.shenFaID, sd.shenFaIDSpecified, companion, SetPlayerShenFa)) return;
        if (!Spirit(root, p, uid, sd.lingYuID, ref p.lingYuID, sd.lingYuIDSpecified, companion, SetPlayerLingYu)) return;
        if (!Spirit(root, p, uid, sd.xianTiID, ref p.xianTiID, sd.xianTiIDSpecified, companion, SetPlayerXianTi)) return;
        if (!Spirit(root, p, uid, sd.faBaoID, ref p.faBaoID, sd.faBaoIDSpecified, companion, SetPlayerFaBao)) return;
        // 27, 28: pets (the id is stored after the setter, which finds the old pet by its id)
        if (sd.petID != p.petID && sd.petIDSpecified)
        {
            if (FindModel(root) == null) return;
            SetPlayerPet(uid, p.petID, sd.petID, false, root);
            p.petID = sd.petID;
        }
        if (sd.flyPetID != p.flyPetID && sd.flyPetIDSpecified)
        {
            if (FindModel(root) == null) return;
            SetPlayerPet(uid, p.flyPetID, sd.flyPetID, true, root);
            p.flyPetID = sd.flyPetID;
        }
        // 29: a transformation hidden by a leave (255) is applied again whatever the flag
        if (p.modelChangeID == 255 || (sd.modelChangeID != p.modelChangeID && sd.modelChangeIDSpecified))
        {
            if (FindModel(root) is not { } model) return;
            p.modelChangeID = sd.modelChangeID;
            SetPlayerModelChange(model, root, uid, sd.modelChangeID);
        }
        // 30 to 32
        if (sd.vip != p.vip && sd.vipSpecified)
        {
            p.vip = sd.vip;
            bars.SetVip(uid, p.vip);
        }
        if (sd.jingJieTyp != p.jingJieTyp && sd.jingJieTypSpecified)
        {
            p.jingJieTyp = sd.jingJieTyp;
            bars.SetJingJie(uid, sd.jingJieTyp, sd.jingJieLevel);
        }
        if (sd.jingJieLevel != p.jingJieLevel && sd.jingJieLevelSpecified)
        {
            p.jingJieLevel = sd.jingJieLevel;
            bars.SetJingJie(uid, sd.jingJieTyp, sd.jingJieLevel);
        }
    }

    // a stored name that was never set stays unset
    private static bool NameChanged(string? stored, string? arrived, bool specified) =>
        stored != null && specified && !string.Equals(stored, arrived ?? "", StringComparison.Ordinal);

    /// <summary>The first controller under the model the lookup rule finds (inactive ones included).</summary>
    private static BaseAniController? ModelController(GameObject root) =>
        FindModel(root)?.GameObject.GetComponentInChildren<BaseAniController>(true);

    private bool Spirit(GameObject root, Player p, long uid, byte arrived, ref byte stored, bool specified, bool companion,
        Action<Transform, long, byte, byte, bool> set)
    {
        if (arrived == stored || !specified) return true;
        if (FindModel(root) is not { } model) return false;
        stored = arrived;
        set(model, uid, arrived, p.rideID, companion);
        return true;
    }

    /// <summary>A hook called when the local player's model, clothes, mount or pet is in place; it does nothing.</summary>
    public void ChangeOccTransShader(int modelID, GameObject obj) { }
}
