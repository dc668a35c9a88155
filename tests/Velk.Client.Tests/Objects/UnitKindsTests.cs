/*
 * Covers three areas of unit behaviour. Player.DecideSide is tested as a plain function over a
 * table of modes and allegiances, then through live players that react to broadcast mode changes
 * and rebirths. Monsters are killed through UpdateHp and stepped frame by frame to check when they
 * dissolve, hide and come back. Remote movers receive broadcast move records and are checked for
 * position, facing and the state of their navigation agent. One host step is a 60th of a second
 * throughout, so frame counts stand for times.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Objects;

/// <summary>Players' sides, monsters' deaths and dissolves, and the remote movers.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class UnitKindsTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public void Dispose()
    {
        // The mode lives in a shared instance and would otherwise leak into later tests.
        Globals.Instance.pkType = EnumType.PKType.PEACE;
        f.Dispose();
    }

    private static E_PlayerShowData Mine(short pk = 0, string? guild = "", string? team = "", byte camp = 0, byte zhenying = 0) =>
        new() { pkValue = pk, bangpaiName = guild, teamName = team, camp = camp, zhenying = zhenying };

    /// <summary>
    /// The fields that a mode should ignore are mostly set to point the other way: the TEAM row
    /// that yields Friend shares the team but not the guild, camp or faction. In PEACE and
    /// GOODANDEVIL only pkValue counts. Among enemies, those with a pkValue above 0 get case C and
    /// those with 0 get case D; a guild mate in BANGPAI stays a friend even with pkValue 3.
    /// </summary>
    public static TheoryData<EnumType.PKType, short, string, string, byte, byte, string, char> Sides => new()
    {
        // mode, other's pkValue, other's guild, team, camp, faction (local: guild "G", team "T", camp 1, faction 1), tag, case
        { EnumType.PKType.PEACE, 0, "X", "Y", 2, 2, "Friend", 'E' },
        { EnumType.PKType.PEACE, 3, "G", "T", 1, 1, "Enmity", 'C' },
        { EnumType.PKType.BANGPAI, 3, "G", "Y", 2, 2, "Friend", 'E' },
        { EnumType.PKType.BANGPAI, 3, "X", "T", 1, 1, "Enmity", 'C' },
        { EnumType.PKType.BANGPAI, 0, "X", "T", 1, 1, "Enmity", 'D' },
        { EnumType.PKType.BANGPAI, 0, "G", "Y", 2, 2, "Friend", 'E' },
        { EnumType.PKType.ALL, 0, "G", "T", 1, 1, "Enmity", 'D' },
        { EnumType.PKType.TEAM, 0, "X", "B", 1, 1, "Enmity", 'D' },
        { EnumType.PKType.TEAM, 0, "X", "T", 2, 2, "Friend", 'E' },
        { EnumType.PKType.FIGHTCITY, 0, "G", "T", 2, 1, "Enmity", 'D' },
        { EnumType.PKType.FIGHTCITY, 0, "X", "Y", 1, 2, "Friend", 'E' },
        { EnumType.PKType.ZHENYING, 0, "G", "T", 1, 2, "Enmity", 'D' },
        { EnumType.PKType.ZHENYING, 0, "X", "Y", 2, 1, "Friend", 'E' },
        { EnumType.PKType.GOODANDEVIL, 0, "X", "Y", 2, 2, "Friend", 'E' },
        { EnumType.PKType.GOODANDEVIL, 1, "G", "T", 1, 1, "Enmity", 'C' },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_side_of_another_player_follows_mode_pk_value_and_allegiances(EnumType.PKType mode, short pk, string guild, string team, byte camp, byte zhenying, string tag, char expected)
    {
        var (t, c, colors) = Player.DecideSide(false, pk, guild, team, camp, zhenying, Mine(0, "G", "T", 1, 1), mode);
        Assert.Equal((tag, expected), (t, c));
        var name = expected switch { 'C' => Player.Hostile, 'D' => Player.Orange, _ => Player.Calm };
        Assert.Equal(name, colors.Name);
        // Both arms come to the same value, so the guild colour must equal the name colour in
        // every row.
        Assert.Equal(expected == 'D' ? Player.Orange : name, colors.Guild);
    }

    [Theory]
    [InlineData(EnumType.PKType.BANGPAI, null, "", 'E')]  // neither has a guild: the same guild
    [InlineData(EnumType.PKType.TEAM, "", null, 'E')]     // neither has a team: the same team
    [InlineData(EnumType.PKType.BANGPAI, "G", "", 'D')]
    public void Empty_and_missing_names_count_as_the_same_allegiance(EnumType.PKType mode, string? guild, string? team, char expected)
    {
        // The local player has guild "" and team null here, so the first row compares null with ""
        // and must still find the same guild.
        var (_, c, _) = Player.DecideSide(false, 0, guild, team, 0, 0, Mine(0, "", null), mode);
        Assert.Equal(expected, c);
    }

    private Player Unit(long uid, short pk, EnumType.ObjectType kind = EnumType.ObjectType.PLAYER)
    {
        var root = new GameObject("p" + uid);
        var p = root.AddComponent<Player>();
        p.uid = uid;
        p.objectType = kind;
        p.pkValue = pk;
        p.hp = p.hpMax = 100;
        p.tempID = 1;
        return p;
    }

    [Fact]
    public void The_local_player_is_always_a_friend_a_mode_change_recolours_everyone_and_the_dead_keep_untagged()
    {
        // The local unit itself is created with pkValue 0, so the hostile name colour asserted
        // below can only come from this value of 2.
        f.Objects.mainPlayerData.baseData.showData.pkValue = 2;
        var me = Unit(77, 0, EnumType.ObjectType.MAINPLAYER);
        var other = Unit(40, 0);
        var dead = Unit(41, 5);
        dead.hp = 0;
        // Set by hand, as setting hp directly does not go through a death.
        dead.GameObject.Tag = "Untagged";
        Globals.Instance.pkType = EnumType.PKType.ALL;
        f.Host.Step();
        Messenger.Broadcast("E_ChangePKType");
        // 'A' stands for the hostile name colour here: the local player keeps the Friend tag but
        // is coloured by the pkValue of 2.
        Assert.Equal(("Friend", 'A'), (me.GameObject.Tag, me.tagColors!.Value.Name == Player.Hostile ? 'A' : 'B'));
        Assert.Equal("Enmity", other.GameObject.Tag);
        Assert.Equal("Untagged", dead.GameObject.Tag);
        Globals.Instance.pkType = EnumType.PKType.PEACE;
        Messenger.Broadcast("E_ChangePKType");
        Assert.Equal("Friend", other.GameObject.Tag);
        // a rebirth takes the side again
        Messenger.Broadcast("E_RebornObject", 41L, 100L);
        // The mode is PEACE by now, yet pkValue 5 makes this player an enemy, just like the PEACE
        // row with 3 in Sides.
        Assert.Equal("Enmity", dead.GameObject.Tag);
    }

    // ------------------------------------------------------------------ monsters

    private (Monster Unit, GameObject Root, SkinnedMeshRenderer Body) MonsterUnit(int kind, int modelID = 120101, string shader = "K/Diffuse/SimpleUnlitCutout")
    {
        var root = new GameObject("m");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMaterials = [new Material(Shader.Find(shader)!)];
        // The second skinned mesh lets tests prove that an effect reaches the whole body and not
        // just the first renderer.
        var leg = new GameObject("leg");
        leg.Transform.SetParent(model.Transform, false);
        leg.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [new Material(Shader.Find(shader)!)];
        var box = root.AddComponent<BoxCollider>();
        var u = root.AddComponent<Monster>();
        u.uid = 9;
        u.objectType = (EnumType.ObjectType)kind;
        u.modelID = modelID;
        u.hp = u.hpMax = 100;
        // Runs one frame so that the unit is going before a test kills or dissolves it.
        f.Host.Step();
        return (u, root, smr);
    }

    /// <summary>
    /// Whether a body dissolves depends on the model as well as the kind: kind 3 dissolves with
    /// 120101 but not with 120200, and both hide after 3.5 s.
    /// </summary>
    public static TheoryData<int, int, bool, float> Deaths => new()
    {
        // kind, model, dissolves, hidden after (s); -1 never
        { 1, 0, false, 0 }, { 2, 0, false, 0 }, { 8, 0, false, 0 },
        { 3, 120101, true, 3.5f }, { 4, 120101, true, 3.5f }, { 18, 120101, true, 3.5f }, { 3, 120200, false, 3.5f },
        { 5, 120102, true, 5f }, { 6, 120102, true, 5f }, { 6, 121031, false, 5f },
        { 7, 0, false, 3f }, { 9, 0, false, -1 }, { 19, 0, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_monster_dies_by_its_kind(int kind, int model, bool dissolves, float hideAfter)
    {
        var (u, root, body) = MonsterUnit(kind, model);
        u.UpdateHp(0, EnumType.DamageType.ATTACK, 0);
        // These kinds vanish within the UpdateHp call itself, so there is nothing to follow over
        // time.
        if (hideAfter == 0) { Assert.False(root.ActiveSelf); return; }
        Assert.Equal("Untagged", root.Tag);
        // Only kind 7 loses its collider at death in this table.
        Assert.Equal(kind != 7, root.GetComponent<BoxCollider>()!.Enabled);
        f.Host.Run(66); // 1.1 s
        Assert.Equal(dissolves, u.dissolveEnable);
        // A body that does not dissolve must still show the shader of its shared material.
        Assert.Equal(dissolves ? "K/Dissolve" : body.SharedMaterial!.Shader.Name, body.Material!.Shader.Name);
        if (hideAfter < 0)
        {
            // Ten more seconds, twice the longest hide time in the table, stand in for never.
            f.Host.Run(600);
            Assert.True(root.ActiveSelf);
            return;
        }
        // Brackets the moment of hiding, counting the 66 frames already run: for 3.5 s the unit
        // must still be active near 3.45 s and be gone six frames later, near 3.55 s.
        f.Host.Run((int)((hideAfter - 1.1f) * 60) - 3);
        Assert.True(root.ActiveSelf);
        f.Host.Run(6);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void A_rebirth_at_two_seconds_cancels_the_hide_and_restores_every_part_of_the_body()
    {
        var (u, root, body) = MonsterUnit(3);
        u.UpdateHp(0, EnumType.DamageType.ATTACK, 0);
        // Two seconds lie inside the dissolve but before the hide at 3.5 s, so the rebirth has to
        // undo the first and call off the second.
        f.Host.Run(120);
        Assert.True(u.dissolveValue > 0.5f);
        Messenger.Broadcast("E_RebornObject", 9L, 80L);
        Assert.Equal((false, 0f, 80L), (u.dissolveEnable, u.dissolveValue, u.hp));
        // Five more seconds carry the clock well past the time at which the hide was due.
        f.Host.Run(300);
        Assert.True(root.ActiveSelf);
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            Assert.Equal("K/Diffuse/SimpleUnlitCutout", r.Material!.Shader.Name);
            Assert.Equal(0f, r.Material.GetFloat("_Amount"));
        }
    }

    /// <summary>
    /// The Shader Forge material dissolves at half the rate and keeps its own shader; the other one
    /// is switched to K/Dissolve.
    /// </summary>
    [Theory]
    [InlineData("K/Diffuse/SimpleUnlitCutout", 0.85f, "K/Dissolve")]
    [InlineData("Shader Forge/FXrongjie", 0.425f, "Shader Forge/FXrongjie")]
    public void The_dissolve_runs_at_its_rate_on_every_part_and_stops_at_one(string authored, float perSecond, string shader)
    {
        var (u, root, _) = MonsterUnit(3, 120101, authored);
        u.ResetDissolve();
        u.EnableDissolve();
        f.Host.Run(60);
        // After one second the value must be within 5 percent of the rate, so 0.85 allows 0.8075
        // to 0.8925.
        Assert.InRange(u.dissolveValue, perSecond * 0.95f, perSecond * 1.05f);
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            Assert.Equal(shader, r.Material!.Shader.Name);
            Assert.Equal(u.dissolveValue, r.Material.GetFloat("_Amount"));
            // This shader counts the other way round: at a dissolve value of 0.425 its parameter
            // must read 0.575.
            if (authored.StartsWith("Shader Forge", StringComparison.Ordinal)) Assert.Equal(1 - u.dissolveValue, r.Material.GetFloat("_rongjie"), 4);
        }
        f.Host.Run(300);
        // Even the slow rate would reach 0.425 * 6 = 2.55 by now, so the value has to be capped.
        Assert.Equal(1f, u.dissolveValue);
    }

    // ------------------------------------------------------------------ remote movers

    private static AnimatorController States()
    {
        // Provides just the states and parameters that the movers' tests need. The states take
        // their names from AnimatorStateName, so that Play finds them by the same constants.
        string[] paths = [AnimatorStateName.idle, AnimatorStateName.run, AnimatorStateName.hit, AnimatorStateName.attack01, AnimatorStateName.dead];
        var states = paths.Select(p => new AnimatorState(p) { Clip = new AnimationClip(p, 1f, true, [], []) }).ToList();
        AnimatorParameter[] ps =
        [
            new("Action", AnimatorParameterType.Int, 0, 0, false), new("bRun", AnimatorParameterType.Bool, 0, 0, false),
            new("bRide", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false),
        ];
        return new AnimatorController("mover", ps, [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    private (PlayerMoveCtrl Mover, NavAgent Agent, Animator Animator) Mover(EnumType.ObjectType kind)
    {
        var root = new GameObject("unit");
        var mover = root.AddComponent<PlayerMoveCtrl>();
        mover.uid = 5;
        mover.objectType = kind;
        var agent = root.AddComponent<NavAgent>();
        // Starts switched off so that an enabled agent later proves that a walk was begun.
        agent.Enabled = false;
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = States();
        // The animation controller carries the same uid as the mover, 5, which is also the uid in
        // the records made by Move.
        model.AddComponent<BaseAniController>().uid = 5;
        f.Host.Run(2);
        return (mover, agent, animator);
    }

    /// <summary>
    /// By default the record points to x = 4 and a heading of 90 degrees, both different from the
    /// starting pose at 0, so a turn or a placement is visible.
    /// </summary>
    private static E_ObjectMoveData Move(EnumType.ObjectType kind, sbyte type, float x = 4, float speed = 5, bool flag = false, float angle = 90) =>
        new() { uid = 5, objectType = (sbyte)kind, posX = x, posZ = 0, moveSpeed = speed, angle = angle, moveType = type, flag = flag };

    /// <summary>
    /// Type 1 walks, type 2 places a player but only turns a monster, and type 3 slides a unit that
    /// is in its hit or attack state but only turns one that is idle. A dead unit takes no part in
    /// a walk.
    /// </summary>
    public static TheoryData<sbyte, EnumType.ObjectType, string, bool, float, bool> Moves => new()
    {
        // move type, kind, state, agent enabled after, x after 30 frames, faced the angle at once
        { 1, EnumType.ObjectType.PLAYER, AnimatorStateName.idle, true, 0, false },
        { 2, EnumType.ObjectType.PLAYER, AnimatorStateName.idle, false, 4, true },
        { 2, (EnumType.ObjectType)3, AnimatorStateName.idle, false, 0, true },
        { 3, (EnumType.ObjectType)3, AnimatorStateName.idle, false, 0, true },
        { 3, (EnumType.ObjectType)3, AnimatorStateName.attack01, false, 2.5f, true },
        { 3, EnumType.ObjectType.PLAYER, AnimatorStateName.hit, false, 2.5f, true },
        { 1, (EnumType.ObjectType)3, AnimatorStateName.dead, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_reported_move_walks_places_turns_or_slides_by_its_type_the_units_kind_and_state(sbyte type, EnumType.ObjectType kind, string state, bool agentOn, float x, bool faced)
    {
        var (mover, agent, animator) = Mover(kind);
        animator.Play(state, 0, 0f);
        f.Host.Run(2);
        // Switched on first, so that finding it off afterwards shows that the record for a dead
        // unit disabled it.
        if (state == AnimatorStateName.dead) agent.Enabled = true;
        Messenger.Broadcast("E_ReceiveObjectMove", Move(kind, type));
        // Checked before any frame runs, so the turn has to be immediate and not blended in.
        Assert.Equal(faced ? 90f : 0f, mover.Transform.EulerAngles.Y, 3);
        Assert.Equal(agentOn, agent.Enabled);
        // a slide goes at the reported speed: 5 m/s for half a second
        f.Host.Run(30);
        Assert.Equal(x, mover.Transform.Position.X, 1);
    }

    [Fact]
    public void A_pet_walks_to_every_reported_point_at_the_reported_speed_whatever_the_move_type()
    {
        var root = new GameObject("pet");
        var mover = root.AddComponent<PetMoveCtrl>();
        mover.uid = 5;
        mover.objectType = EnumType.ObjectType.PET;
        var agent = root.AddComponent<NavAgent>();
        agent.Enabled = false;
        f.Host.Run(2);
        // Type 3 would slide or turn the other mover, and the flag would raise its speed. The pet
        // must walk all the same, at exactly 5.
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PET, 3, flag: true));
        Assert.Equal((true, 5f, new Vector3(4, 0, 0)), (agent.Enabled, agent.Speed, mover.targetPos));
        // The uid matches but the kind does not, so the record must leave the target alone.
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PLAYER, 1, x: 9));
        Assert.Equal(new Vector3(4, 0, 0), mover.targetPos);
        // Deactivating the object has to switch the agent off as well.
        root.SetActive(false);
        Assert.False(agent.Enabled);
    }

    /// <summary>
    /// The flag lifts a reported speed of 5 to 7, a factor of 1.4.
    /// </summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 7f)]
    public void A_flagged_walk_is_faster(bool flag, float speed)
    {
        var (mover, agent, _) = Mover(EnumType.ObjectType.PLAYER);
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PLAYER, 1, flag: flag));
        Assert.Equal(speed, agent.Speed, 4);
        Assert.Equal(new Vector3(4, 0, 0), mover.targetPos);
    }

    /// <summary>
    /// Each row spoils one field and leaves the other two finite, so any single bad value must be
    /// enough to drop the record.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 5f, 90f)]
    [InlineData(1f, float.PositiveInfinity, 90f)]
    [InlineData(1f, 5f, float.NegativeInfinity)]
    public void A_record_with_a_non_finite_value_is_ignored_and_a_negative_or_huge_speed_is_bounded(float x, float speed, float angle)
    {
        var (mover, agent, _) = Mover(EnumType.ObjectType.PLAYER);
        // Type 2 would place and turn a player at once, so an unchanged pose means that no part of
        // the record was applied.
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PLAYER, 2, x: x, speed: speed, angle: angle));
        Assert.Equal((Vector3.Zero, 0f), (mover.Transform.Position, mover.Transform.EulerAngles.Y));
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PLAYER, 1, speed: -3));
        Assert.Equal(0f, agent.Speed);
        // 3e38 is still finite, but raising it by 1.4 for the flag would overflow a float to
        // infinity unless the speed is bounded first.
        Messenger.Broadcast("E_ReceiveObjectMove", Move(EnumType.ObjectType.PLAYER, 1, speed: 3e38f, flag: true));
        Assert.True(float.IsFinite(agent.Speed) && agent.Speed <= PlayerMoveCtrl.MaxSpeed * mover.fixedSpeed);
    }
}
