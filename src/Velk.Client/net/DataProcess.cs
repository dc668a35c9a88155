using System.Numerics;
using Google.Protobuf.Collections;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>
/// Turns every message the game server sends into what the rest of the client understands: event
/// records broadcast on the bus, calls on the object and scene managers, or a call into the scripts
/// ("Network.OnSocket" with the id and the buffer, positioned just after the id) for every id the
/// client does not handle itself.
/// <para>
/// Seven records are reused from message to message: a message overwrites what it sets and leaves
/// the rest as the previous message of its kind left it; every broadcast carries a copy. A message
/// is checked whole before any of it is applied: one that does not decode, or lacks a nested record
/// it needs (a position, a player or show-data record, a move or attack record), is dropped without
/// a single event or call and leaves the reusable records as they were.
/// </para>
/// </summary>
public class DataProcess
{
    public E_ObjectMoveData objectMoveData;
    public E_PlayerShowData playerShowData;
    public E_MonsterData monsterData;
    public E_ItemData itemData;
    public E_BuffData buffData;
    public E_ObjectAttackData objectAttackData;
    public E_ObjectReliveData objectReliveData;

    /// <summary>Lines about a player record whose uid differs from its show data's, per run at most.</summary>
    public const int MaxUidLines = 16;

    private static readonly LogCategory NetLines = Log.For("net");

    private int uidLines;

    public void Execute(IMessage message)
    {
        if (message?.Body is not KeyValuePair<int, ByteBuffer> pair || pair.Value == null)
            return;
        int id = pair.Key;
        ByteBuffer buffer = pair.Value;
        switch (id)
        {
            case (int)MessageType.ScSceneHeartbeatType:
                return;
            case (int)MessageType.ScPingType:
                Messenger.Broadcast("E_ReceivePingPong");
                return;
        }
        if (!IsHandledHere(id))
        {
            Util.LogWarning("buffer.Key " + id);
            ManagerName.Call(LuaManager.Lua, "Network.OnSocket", id, buffer);
            return;
        }
        var record = Decode(id, buffer);
        if (record == null) return;
        if (!IsComplete(record))
        {
            Util.Log(NetLines, $"[network]scene message {id} lacks a nested record it needs; dropped");
            return;
        }
        Apply(record);
    }

    /// <summary>The scene messages the client handles itself: 102, 104-106, 108, 110-114, 116, 117, 119-123, 134.</summary>
    public static bool IsHandledHere(int id) => id switch
    {
        102 or 104 or 105 or 106 or 108 => true,
        >= 110 and <= 114 => true,
        116 or 117 => true,
        >= 119 and <= 123 => true,
        134 => true,
        _ => false,
    };

    private static PbMessage? Decode(int id, ByteBuffer buffer)
    {
        try
        {
            return SceneMessages.Decode(id, buffer.ReadBytesInPb());
        }
        catch (Exception ex)
        {
            // a payload length beyond the frame, or a buffer that is not a readable one
            Util.Log(NetLines, $"[network]scene message {id} has a bad payload: {ex.Message}");
            return null;
        }
    }

    // ------------------------------------------------------------------ checks

    /// <summary>True when the record carries every nested record that handling it reads.</summary>
    public static bool IsComplete(PbMessage record) => record switch
    {
        SCEnterScene m => m.Pos != null && m.PlayerData?.PlayerShowData != null,
        SCObjectEnterScope m => AllComplete(m),
        SCObjectMove m => m.MoveData?.Pos != null,
        SCObjectAttack m => m.AttackData?.Pos != null,
        SCPlayerDataChanged m => m.PlayerData != null,
        SCPlayerRelive m => m.ReliveData?.Pos != null,
        SCObjectFixPosition m => m.Pos != null,
        _ => true,
    };

    private static bool AllComplete(SCObjectEnterScope m)
    {
        foreach (var p in m.PlayerDataList)
            if (p.Pos == null || p.PlayerShowData == null) return false;
        foreach (var mon in m.MonsterDataList)
            if (mon.CurPos == null) return false;
        foreach (var item in m.ItemDataList)
            if (item.CurPos == null) return false;
        return true;
    }

    // ------------------------------------------------------------------ handling

    private void Apply(PbMessage record)
    {
        switch (record)
        {
            case SCEnterScene m: EnterScene(m); break;
            case SCObjectEnterScope m: EnterScope(m); break;
            case SCObjectExitScope m: ExitScope(m); break;
            case SCObjectMove m: Move(m.MoveData); break;
            case SCObjectAttack m: Attack(m.AttackData); break;
            case SCObjectDamage m: SkillShowDamageDataMgr.AddObjectDamageData(m.SkillId, m.ObjectDamageList); break;
            case SCObjectBuff m:
                foreach (var b in m.ObjectBuffList)
                {
                    FillBuff(b);
                    Messenger.Broadcast("E_ReceiveBuffDataUpdate", buffData);
                }
                break;
            case SCObjectBattle m: Messenger.Broadcast("E_ReceiveBattleState", m.BattleState); break;
            case SCPlayerDataChanged m:
                playerShowData = PlayerShowDataUpdate(playerShowData, m.PlayerData);
                Messenger.Broadcast("E_ReceivePlayerDataUpdate", playerShowData);
                break;
            case SCPlayerRelive m: Relive(m.ReliveData); break;
            case SCObjectBuffRemove m:
                foreach (var b in m.ObjectBuffList)
                {
                    buffData.uid = b.Uid;
                    buffData.objectType = Kind(b.ObjecType);
                    buffData.buffID = b.BuffId;
                    Messenger.Broadcast("E_ReceiveBuffDelete", buffData.uid, buffData.buffID);
                }
                break;
            case SCItemGet m:
                foreach (long uid in m.ItemId)
                {
                    LuaManager.Object?.AddObjectDestoryList(uid);
                    Messenger.Broadcast("E_DropItemPickUp", uid);
                }
                break;
            case SCExitScene m: Messenger.Broadcast("E_RemovPlayer", m.PlayerId); break;
            case SCObjectFixPosition m: Messenger.Broadcast("E_SceneSetPos", m.Uid, Vec(m.Pos)); break;
            case SCMonsterCampChanged m: Messenger.Broadcast("E_MonsterCampChange", m.Uid, (EnumType.ObjectType)m.ObjecType, m.Enemy); break;
            case SCItemOwnerChanged m: Messenger.Broadcast("E_ChangeItem", m.ItemId, m.State); break;
            case SCCollectMonsterChange m: Messenger.Broadcast("E_CollectMonsterChange", m.HasCollectPlayer && m.CollectPlayer > 0); break;
        }
    }

    private void EnterScene(SCEnterScene m)
    {
        int sceneID = m.MapId;
        var arrival = Vec(m.Pos);
        var player = m.PlayerData;
        var objects = LuaManager.Object;
        var scene = LuaManager.Scene;

        scene?.AddSceneID(sceneID);

        objects?.SetMainPlayerAngle(player.Angle);
        objects?.SetMainPlayerMainData(player.Uid, Low8(player.Sex), Low8(player.Job), player.Name, player.Level);
        CheckUid("enter-scene", player);
        playerShowData = PlayerShowDataUpdate(playerShowData, player.PlayerShowData);
        objects?.SetMainPlayerShowData(playerShowData);

        if (player.BuffList.Count > 0)
            objects?.SetMainPlayerBuffData(FillBuffs(player.BuffList)!);

        if (scene != null && scene.IsAddScene(sceneID))
        {
            objects?.HideObjectInAddScene();
            LuaManager.SpawnerMgr?.HideObjectInAddScene();
            // a script error must not leave the local player where the previous map had it
            try
            {
                ManagerName.Call(LuaManager.Lua, "Network.OnSceneEndNotLoad");
            }
            catch (Exception ex)
            {
                Util.LogError(NetLines, "Network.OnSceneEndNotLoad: " + ex.Message);
            }
        }
        else
        {
            void ChangeScene() => Messenger.Broadcast("E_ChangeScene", sceneID);
            // without the package component there is no package to wait for
            if (DownLoadPackageMgr.Instance is { } gate && gate.IsAlive()) gate.DownLoad(sceneID, ChangeScene);
            else ChangeScene();
        }

        objects?.SetMainPlayerPos(arrival);
        Util.LogWarning("进入场景 sceneID: " + sceneID);
    }

    private void EnterScope(SCObjectEnterScope m)
    {
        foreach (var p in m.PlayerDataList)
        {
            var data = new E_PlayerData();
            data.showData.uid = p.Uid;
            data.name = p.Name;
            data.sex = Low8(p.Sex);
            data.job = Low8(p.Job);
            data.posX = p.Pos.PosX;
            data.posY = p.Pos.PosY;
            data.posZ = p.Pos.PosZ;
            data.angle = p.Angle;
            data.ownerUid = p.OwnerId;
            data.buffDataList = FillBuffs(p.BuffList);
            CheckUid("enter-scope", p);
            data.showData = PlayerShowDataUpdate(data.showData, p.PlayerShowData);
            Messenger.Broadcast("E_AddPlayer", data);
        }
        foreach (var mon in m.MonsterDataList)
        {
            monsterData.uid = mon.Uid;
            monsterData.tempID = mon.TempID;
            monsterData.curPosX = mon.CurPos.PosX;
            monsterData.curPosY = mon.CurPos.PosY;
            monsterData.curPosZ = mon.CurPos.PosZ;
            monsterData.angle = mon.Angle;
            monsterData.hp = mon.Hp;
            monsterData.hpMax = mon.HpMax;
            monsterData.enemy = mon.Enemy;
            monsterData.name = mon.Name;
            monsterData.jingJieTyp = mon.HasJingJieTyp ? mon.JingJieTyp : null;
            monsterData.jingJieLevel = mon.HasJingJieLevel ? mon.JingJieLevel : null;
            monsterData.collectPlayer = mon.HasCollectPlayer ? mon.CollectPlayer : null;
            monsterData.buffDataList = FillBuffs(mon.BuffList);
            if (monsterData.hp > 0) LuaManager.Object?.RemoveObjectDestoryList(monsterData.uid);
            Messenger.Broadcast("E_AddMonster", monsterData);
        }
        foreach (var item in m.ItemDataList)
        {
            itemData.uid = item.Uid;
            itemData.tempID = item.ItemId;
            itemData.curPosX = item.CurPos.PosX;
            itemData.curPosY = item.CurPos.PosY;
            itemData.curPosZ = item.CurPos.PosZ;
            itemData.itemNum = item.ItemNum;
            itemData.state = item.State;
            Messenger.Broadcast("E_AddItem", itemData);
        }
    }

    private static void ExitScope(SCObjectExitScope m)
    {
        foreach (var o in m.ExitObjectList)
        {
            switch (o.ObjecType)
            {
                case (int)EnumType.ObjectType.PLAYER:
                    Messenger.Broadcast("E_LeavePlayer", o.Uid);
                    break;
                case >= 1 and <= 19:
                    Messenger.Broadcast("E_LeaveMonster", o.Uid);
                    break;
                case (int)EnumType.ObjectType.ITEM:
                    LuaManager.Object?.AddObjectDestoryList(o.Uid);
                    Messenger.Broadcast("E_LeaveItem", o.Uid);
                    break;
            }
        }
    }

    private void Move(ObjectMoveData d)
    {
        objectMoveData.uid = d.Uid;
        objectMoveData.objectType = Kind(d.ObjecType);
        objectMoveData.posX = d.Pos.PosX;
        objectMoveData.posY = d.Pos.PosY;
        objectMoveData.posZ = d.Pos.PosZ;
        objectMoveData.moveSpeed = d.MoveSpeed;
        objectMoveData.angle = d.Angle;
        objectMoveData.moveType = unchecked((sbyte)d.MoveType);
        objectMoveData.flag = d.HasFlag && d.Flag;
        Messenger.Broadcast("E_ReceiveObjectMove", objectMoveData);
    }

    private void Attack(ObjectAttackData d)
    {
        ref var a = ref objectAttackData;
        a.uid = d.Uid;
        a.objectType = Kind(d.ObjecType);
        a.posX = d.Pos.PosX;
        a.posY = d.Pos.PosY;
        a.posZ = d.Pos.PosZ;
        a.angle = d.Angle;
        var target = d.TargetPos ?? d.Pos;
        a.targetPosX = target.PosX;
        a.targetPosY = target.PosY;
        a.targetPosZ = target.PosZ;
        a.IsSendSkillMovePos = d.MovePos != null;
        var move = d.MovePos ?? d.Pos;
        a.MovePosX = move.PosX;
        a.MovePosY = move.PosY;
        a.MovePosZ = move.PosZ;
        a.targetUid = d.HasTargetId ? d.TargetId : 0;
        a.skillID = SkillIds.Narrow(d.SkillId);
        Messenger.Broadcast("E_ReceiveObjectAttack", objectAttackData);
    }

    private void Relive(ObjectReliveData d)
    {
        objectReliveData.sceneID = unchecked((short)d.SceneId);
        objectReliveData.uid = d.Uid;
        objectReliveData.posX = d.Pos.PosX;
        objectReliveData.posY = d.Pos.PosY;
        objectReliveData.posZ = d.Pos.PosZ;
        objectReliveData.hp = d.Hp;
        objectReliveData.hpMax = d.HpMax;
        Messenger.Broadcast("E_ReceiveObjectRelive", objectReliveData);
    }

    private void FillBuff(ObjectBuffData b)
    {
        buffData.uid = b.Uid;
        buffData.objectType = Kind(b.ObjecType);
        buffData.buffID = b.BuffId;
        buffData.buffTime = b.BuffTime;
        buffData.receiveTime = Time.GameTime;
        buffData.buffStack = b.HasBuffStack ? b.BuffStack : 0;
    }

    /// <summary>A new list of the buffs, one copy of the filled record each; none for no buffs.</summary>
    private List<E_BuffData>? FillBuffs(RepeatedField<ObjectBuffData> buffs)
    {
        if (buffs.Count == 0) return null;
        var list = new List<E_BuffData>(buffs.Count);
        foreach (var b in buffs)
        {
            FillBuff(b);
            list.Add(buffData);
        }
        return list;
    }

    /// <summary>The player record's uid is set first and the show data's then replaces it; a server that
    /// sends two different ones is noticed.</summary>
    private void CheckUid(string what, ScenePlayerData p)
    {
        if (p.Uid == p.PlayerShowData.Uid || uidLines >= MaxUidLines) return;
        uidLines++;
        Util.LogWarning(NetLines, $"[network]{what} player uid {p.Uid} differs from its show data's {p.PlayerShowData.Uid}; the show data's is kept");
    }

    // ------------------------------------------------------------------ show-data merge

    /// <summary>
    /// Merges the server's show data <paramref name="s"/> into <paramref name="r"/> and returns the result.
    /// Every presence flag follows <paramref name="s"/>; a value it lacks keeps what <paramref name="r"/>
    /// held (with its flag false). <c>bRobot</c> has no flag and keeps its value when the server leaves it
    /// out; <c>bPkState</c> and <c>bDazuo</c> are the client's own and never change here.
    /// </summary>
    public E_PlayerShowData PlayerShowDataUpdate(E_PlayerShowData r, ScenePlayerShowData s)
    {
        r.uid = s.Uid;
        r.bLingtong = Low8(s.LingTong);
        if (s.HasIsRobot) r.bRobot = s.IsRobot;

        if (r.hpSpecified = s.HasHp) r.hp = s.Hp;
        if (r.hpMaxSpecified = s.HasHpMax) r.hpMax = s.HpMax;
        if (r.titleIDSpecified = s.HasTitleId) r.titleID = s.TitleId;
        if (r.weaponIDSpecified = s.HasWeaponId) r.weaponID = Low8(s.WeaponId);
        if (r.clothesIDSpecified = s.HasClothesId) r.clothesID = Low8(s.ClothesId);
        if (r.rideIDSpecified = s.HasRideId) r.rideID = Low8(s.RideId);
        if (r.wingIDSpecified = s.HasWingId) r.wingID = Low8(s.WingId);
        if (r.pkStateSpecified = s.HasPkState) r.pkState = Low8(s.PkState);
        if (r.pkValueSpecified = s.HasPkValue) r.pkValue = unchecked((short)s.PkValue);
        if (r.bangpaiNameSpecified = s.HasBangPaiName) r.bangpaiName = s.BangPaiName;
        if (r.teamNameSpecified = s.HasTeamName) r.teamName = s.TeamName;
        if (r.moveSpeedSpecified = s.HasSpeed) r.moveSpeed = s.Speed / 1000f;
        if (r.campSpecified = s.HasCamp) r.camp = Low8(s.Camp);
        if (r.shenFaIDSpecified = s.HasShenFaId) r.shenFaID = Low8(s.ShenFaId);
        if (r.lingYuIDSpecified = s.HasLingYuId) r.lingYuID = Low8(s.LingYuId);
        if (r.fourGodKeySpecified = s.HasFourGodKey) r.fourGodKey = Low8(s.FourGodKey);
        if (r.realmSpecified = s.HasRealm) r.realm = Low8(s.Realm);
        if (r.weaponWakenSpecified = s.HasWeaponWaken) r.weaponWaken = s.WeaponWaken;
        if (r.spouseNameSpecified = s.HasSpouseName) r.spouseName = s.SpouseName;
        if (r.ringTypeSpecified = s.HasRingType) r.ringType = Low8(s.RingType);
        if (r.weddingStatusSpecified = s.HasWeddingStatus) r.weddingStatus = Low8(s.WeddingStatus);
        if (r.modelChangeIDSpecified = s.HasModelId) r.modelChangeID = Low8(s.ModelId);
        if (r.vipSpecified = s.HasVip) r.vip = Low8(s.Vip);
        if (r.faBaoIDSpecified = s.HasFaBaoId) r.faBaoID = Low8(s.FaBaoId);
        if (r.petIDSpecified = s.HasPetId) r.petID = Low8(s.PetId);
        if (r.xianTiIDSpecified = s.HasXianTiId) r.xianTiID = Low8(s.XianTiId);
        if (r.flyPetIDSpecified = s.HasFlyPetId) r.flyPetID = Low8(s.FlyPetId);
        if (r.shenYuKeySpecified = s.HasShenYuKey) r.shenYuKey = Low8(s.ShenYuKey);
        if (r.modelSpecified = s.HasIsModel) r.bModel = s.IsModel;
        if (r.zhenyingSpecified = s.HasZhenYing) r.zhenying = Low8(s.ZhenYing);
        if (r.jieyiNameSpecified = s.HasJieYiName) r.jieyiName = s.JieYiName;
        if (r.guanzhiSpecified = s.HasGuanZhi) r.guanzhi = Low8(s.GuanZhi);
        if (r.jingJieTypSpecified = s.HasJingJieTyp) r.jingJieTyp = Low8(s.JingJieTyp);
        if (r.jingJieLevelSpecified = s.HasJingJieLevel) r.jingJieLevel = Low8(s.JingJieLevel);

        r.receiveTime = Time.GameTime;
        return r;
    }

    // ------------------------------------------------------------------ narrowing

    private static byte Low8(int v) => unchecked((byte)v);

    /// <summary>An object kind as the records keep it: the low 8 bits, signed.</summary>
    private static sbyte Kind(int objecType) => unchecked((sbyte)objecType);

    private static Vector3 Vec(Position p) => new(p.PosX, p.PosY, p.PosZ);
}
