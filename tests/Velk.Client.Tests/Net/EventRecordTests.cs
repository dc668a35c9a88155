/*
 * Checks the value records carried by events, and the narrowing of skill ids, without going
 * through the processor. The attack record is tested for its fallbacks when a position is missing,
 * the player and monster records for their starting values and copy behaviour. Only the narrowing
 * test needs a host and a log capture, because it counts the warnings.
 */
using System.Numerics;
using Velk.Client.Net;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Net;

public class EventRecordTests
{
    [Fact]
    public void Move_pos_without_a_position_falls_back_to_the_attacker()
    {
        // The attacker's position must be set first, because a null argument copies it at the time
        // of the call.
        var a = new E_ObjectAttackData { posX = 1, posY = 2, posZ = 3 };
        a.SetMovePos(null);
        Assert.False(a.IsSendSkillMovePos);
        Assert.Equal((1f, 2f, 3f), (a.MovePosX, a.MovePosY, a.MovePosZ));
        Assert.Equal(Vector3.Zero, a.POS);
        a.SetTargetPos(null);
        Assert.Equal((1f, 2f, 3f), (a.targetPosX, a.targetPosY, a.targetPosZ));
    }

    [Fact]
    public void POS_holds_the_last_position_given()
    {
        var a = new E_ObjectAttackData();
        a.SetTargetPos(new Vector3(4, 5, 6));
        a.SetMovePos(new Vector3(7, 8, 9));
        Assert.True(a.IsSendSkillMovePos);
        Assert.Equal(new Vector3(7, 8, 9), a.POS);
        Assert.Equal((4f, 5f, 6f), (a.targetPosX, a.targetPosY, a.targetPosZ));
        // The null target writes the fallback into the target fields only; POS keeps the move
        // position given before.
        a.SetTargetPos(null);
        Assert.Equal(new Vector3(7, 8, 9), a.POS);
    }

    [Fact]
    public void Player_record_starts_at_zero_with_attack_distance_1()
    {
        var p = new E_PlayerData();
        Assert.Equal(1.0f, p.AttackDistanceAddition);
        Assert.Equal(default, p.showData);
        Assert.Null(p.buffDataList);
        Assert.Null(p.name);
    }

    /// <summary>
    /// Assignment copies the record's own fields but only the reference to the list, so a buff
    /// added through the copy appears in both.
    /// </summary>
    [Fact]
    public void Copies_share_the_buff_list_but_not_their_values()
    {
        var m = new E_MonsterData { uid = 1, buffDataList = [new E_BuffData { buffID = 70000 }] };
        var copy = m;
        copy.uid = 2;
        copy.buffDataList!.Add(new E_BuffData());
        Assert.Equal(1, m.uid);
        Assert.Same(m.buffDataList, copy.buffDataList);
        Assert.Equal(2, m.buffDataList!.Count);
        Assert.Equal(70000, m.buffDataList[0].buffID);
    }

    /// <summary>
    /// Values outside 0 to 65535 keep their low 16 bits: 70000 gives 4464 and -1 gives 65535. The
    /// value 65535 itself fits.
    /// </summary>
    [Fact]
    public void Wide_ids_keep_their_low_bits_and_the_first_misfits_are_logged()
    {
        using var host = new Velk.Engine.Core.HeadlessHost(); // a client of its own, so nothing was logged before
        AppConst.bDebugLog = true; // the network side's lines follow Util's rules
        using var log = new LogCapture(thisThreadOnly: true);
        Assert.Equal(4464, SkillIds.Narrow(70000));
        Assert.Equal(65535, SkillIds.Narrow(65535));
        Assert.Equal(65535, SkillIds.Narrow(-1));
        // Brings in far more misfits than may be logged, so the count below shows the cap and not
        // the number of calls.
        for (int i = 0; i < 40; i++) SkillIds.Narrow(100000 + i);
        var lines = log.Entries.Where(e => e.Category == "net" && e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(SkillIds.MaxLoggedLines, lines.Count);
        Assert.Contains("70000", lines[0]);
        Assert.Equal(44, unchecked((byte)300));
    }
}
