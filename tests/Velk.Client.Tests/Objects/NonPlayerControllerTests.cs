/*
 * Pets, companions, monsters and idle NPCs are driven by hand-built objects, broadcast messages
 * and stepped frames, and their positions, animator flags and outgoing attacks are read back. Most
 * cases follow one path: build an object inactive, set its uid and type, activate it, broadcast a
 * record with the same uid and type, then let frames run. The controllers move objects through
 * NavAgent, so the constructor adds a navigation grid before a case starts. Frame counts stand for
 * time at 60 frames a second.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Fx;
using Velk.Client.Tests.Fx;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// The world, the Messenger and RandomAniCtrl.random are shared by the process, so these cases must
/// not run beside others that use them; the collection keeps them in sequence.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class NonPlayerControllerTests : IDisposable
{
    private readonly AppearanceFixture a = new();
    public void Dispose() => a.Dispose();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture has already set up
    /// World.Current when the grid is added.
    /// </summary>
    public NonPlayerControllerTests() => World.Current!.GetSystem<NavWorld>().AddGrid(new NavGrid(-50, 50, 1f, 100, 100));

    /// <summary>
    /// Gives an owner at the origin and a pet with uid 5. The pet is activated last, so its
    /// controller already has type, uid and owner when it first runs. Both agents start disabled,
    /// so an enabled agent later shows that the controller chose to walk.
    /// </summary>
    private (GameObject Owner, PetAniController Pet) OwnerAndPet(EnumType.ObjectType kind, Vector3 petAt)
    {
        var owner = new GameObject("owner");
        var ownerAgent = owner.AddComponent<NavAgent>();
        ownerAgent.Speed = 6f;
        ownerAgent.Enabled = false;
        var pet = AppearanceFixture.Creature("pet");
        pet.Transform.Position = petAt;
        pet.GetComponent<Animator>()!.RuntimeAnimatorController = AppearanceFixture.Controller();
        var agent = pet.AddComponent<NavAgent>();
        // Without a build-up of speed, the distance walked depends only on speed and time.
        agent.Acceleration = NavAgent.InstantAcceleration;
        agent.Enabled = false;
        var ctrl = pet.AddComponent<PetAniController>();
        (ctrl.objectType, ctrl.uid, ctrl.ownerTrans) = (kind, 5, owner.Transform);
        pet.SetActive(true);
        return (owner, ctrl);
    }

    [Fact]
    public void A_pet_far_off_is_placed_at_once_a_nearer_one_walks_at_the_owner_speed_and_a_close_one_stands()
    {
        // owner at the origin facing +z: the pet's follow point is 1 m behind and 1.5 m to its left
        var point = new Vector3(-1.5f, 0, -1);
        // Nine metres from the follow point is beyond the walking range, and the pet lands exactly
        // on the point.
        var (_, far) = OwnerAndPet(EnumType.ObjectType.PET, point + new Vector3(0, 0, -9));
        a.Settle(1);
        Assert.Equal(point, far.Transform.Position);

        // Five metres is near enough to walk. At the owner's 6 m/s, 120 frames would cover 12 m,
        // so there is ample time to arrive; the pet may stop about 1 m short.
        var (_, near) = OwnerAndPet(EnumType.ObjectType.PET, point + new Vector3(0, 0, -5));
        a.Settle(1);
        var agent = near.GetComponent<NavAgent>()!;
        Assert.True(agent.Enabled);
        Assert.Equal(6f, agent.Speed);
        Assert.True(near.animator!.GetBool("bRun"));
        a.F.Host.Run(120);
        Assert.True(Vector3.Distance(point, near.Transform.Position) <= 1.01f);

        // Half a metre is inside the stopping distance, so neither the agent nor the run flag is
        // switched on.
        var (_, close) = OwnerAndPet(EnumType.ObjectType.PET, point + new Vector3(0, 0, -0.5f));
        a.Settle(2);
        Assert.False(close.GetComponent<NavAgent>()!.Enabled);
        Assert.False(close.animator!.GetBool("bRun"));
    }

    [Fact]
    public void A_flying_pet_follows_behind_and_right_and_a_companion_straight_behind()
    {
        var (owner, fly) = OwnerAndPet(EnumType.ObjectType.FLYPET, Vector3.Zero);
        owner.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +x: behind is -x, right is -z
        var p = fly.ConverPotison(owner.Transform, false);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, -1.5f), p) < 1e-4f, p.ToString());
        // The true flag shortens the distance behind from 1 to 0.25 and leaves the 1.5 to the side
        // unchanged.
        Assert.True(Vector3.Distance(new Vector3(-0.25f, 0, -1.5f), fly.ConverPotison(owner.Transform, true)) < 1e-4f);
        fly.bLingtong = true;
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, 0), fly.ConverPotison(owner.Transform, false)) < 1e-4f);
        fly.bLingtong = false;
        // A type that is neither kind of pet has no follow point and gets the zero vector.
        fly.objectType = (EnumType.ObjectType)3;
        Assert.Equal(Vector3.Zero, fly.ConverPotison(owner.Transform, false));
    }

    [Fact]
    public void A_server_attack_holds_the_pet_for_a_second_and_a_half_and_a_bad_record_is_ignored()
    {
        var (_, pet) = OwnerAndPet(EnumType.ObjectType.PET, new Vector3(-1.5f, 0, -6));
        a.Settle(1);
        // Uid and type match the pet, so the NaN position is the only reason for the record to be
        // dropped.
        var bad = new E_ObjectAttackData { uid = 5, objectType = 101, posX = float.NaN };
        Messenger.Broadcast("E_ReceiveObjectAttack", bad);
        Assert.False(pet.bAttackState);
        var at = new E_ObjectAttackData { uid = 5, objectType = 101, posX = 3, posZ = 4, angle = 90 };
        Messenger.Broadcast("E_ReceiveObjectAttack", at);
        Assert.True(pet.bAttackState);
        Assert.Equal(new Vector3(3, 0, 4), pet.Transform.Position);
        // 80 frames are 1.33 s, still inside the hold of 1.5 s; the next 20 bring it to 1.67 s,
        // past its end.
        a.F.Host.Run(80);
        Assert.True(pet.bAttackState);
        a.F.Host.Run(20);
        Assert.False(pet.bAttackState);

        // the local player's companion ignores the server's echo of its own attacks
        pet.bBelongToMe = true;
        Messenger.Broadcast("E_ReceiveObjectAttack", at);
        Assert.False(pet.bAttackState);
    }

    [Fact]
    public void A_pet_reaches_its_target_attacks_once_and_reports_it_as_a_pet_attack()
    {
        var (_, pet) = OwnerAndPet(EnumType.ObjectType.PET, new Vector3(-1.5f, 0, -1));
        var sent = new List<E_ObjectAttackData>();
        Messenger.AddListener<E_ObjectAttackData>("E_SendPetAttack", d => sent.Add(d));
        var target = new GameObject("target");
        // The target is 1 m ahead of the pet, which already stands on its follow point.
        target.Transform.Position = new Vector3(-1.5f, 0, 0);
        Messenger.Broadcast("E_SetTarget", 5L, target);
        a.Settle(1);
        Assert.Single(sent);
        Assert.Equal((1000, 5L, (sbyte)101), (sent[0].skillID, sent[0].uid, sent[0].objectType));
        // The target is cleared after the attack, which is why no second attack is sent while
        // frames go on.
        Assert.Null(pet.curTarget);
    }

    [Fact]
    public void A_riding_companion_sends_its_run_flag_to_its_mount()
    {
        var root = a.AddPlayer(9);
        var model = AppearanceFixture.Model(root).GameObject;
        // The player controller is removed at once, not at the end of the frame, so the model
        // never carries two controllers.
        GameObject.DestroyImmediate(model.GetComponent<PlayerAniController>());
        var comp = model.AddComponent<PetAniController>();
        (comp.uid, comp.objectType, comp.bLingtong, comp.posture) = (9, EnumType.ObjectType.PLAYER, true, 1);
        // The same call is made before the mount table is assigned and again after it; only the
        // state after the second call is checked.
        a.Om.SetPlayeRide(root, comp, 9, 2, true, false);
        a.F.Lua.DoString("Tables.lingtong_mountData = { [2] = { model_id = 180002, posture = 1 } }");
        a.Om.SetPlayeRide(root, comp, 9, 2, true, false);
        a.Settle();
        var mount = root.GetComponentInChildren<MountAniController>(true)!;
        mount.animator!.RuntimeAnimatorController = AppearanceFixture.Controller();
        // While riding, the run flag goes to the mount's animator and the rider's own bRun stays
        // false.
        comp.Idle2Run();
        Assert.True(mount.IsInRun());
        Assert.False(comp.animator!.GetBool("bRun"));
        Assert.Same(root.Transform, comp.UnitTransform());
        comp.Run2Idle();
        Assert.False(mount.IsInRun());
    }

    [Fact]
    public void An_elite_plays_a_reported_attack_with_its_first_effect_and_an_ordinary_monster_without()
    {
        var template = EffectRig.Template("fx_attack");
        EffectRig.Pool("monsterFx", template);
        // The list is static, so uses recorded by earlier cases would spoil the exact comparison
        // below.
        RecordingEffect.Uses.Clear();
        // Both monsters get the same effect set and differ only in uid and type, so a difference
        // in effects can come only from the type. The controller sits on the child model while
        // attacks move the root, which is why positions are read from the parent.
        MonsterAniController Monster(EnumType.ObjectType kind, long uid)
        {
            var root = new GameObject("m" + uid);
            EffectRig.Spawner(root, "monsterFx", EffectRig.Agent(EffectRig.Entry(EnumType.AniStateType.Attack01, EffectRig.Sub(template))));
            var model = AppearanceFixture.Creature("model");
            model.Transform.SetParent(root.Transform, false);
            model.GetComponent<Animator>()!.RuntimeAnimatorController = AppearanceFixture.Controller();
            var c = model.AddComponent<MonsterAniController>();
            (c.uid, c.objectType) = (uid, kind);
            model.SetActive(true);
            return c;
        }
        var elite = Monster(EnumType.ObjectType.JY_MONSTER, 1);
        var plain = Monster((EnumType.ObjectType)3, 2);
        a.Settle(1);
        foreach (var (uid, kind) in new[] { (1L, (sbyte)5), (2L, (sbyte)3) })
            Messenger.Broadcast("E_ReceiveObjectAttack", new E_ObjectAttackData { uid = uid, objectType = kind, posX = 2, angle = 45, skillID = 2001, targetUid = 77, targetPosZ = 3 });
        a.Settle(1);
        // one effect: the elite's, with the attack's skill and target
        Assert.Equal([(2001, 77L)], RecordingEffect.Uses.Select(u => (u.Skill, u.Target)));
        Assert.Equal(new Vector3(2, 0, 0), plain.Transform.Parent!.Position);
        Assert.True(plain.animator!.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.attack01));

        // An infinite position leaves the root where the last good record put it.
        Messenger.Broadcast("E_ReceiveObjectAttack", new E_ObjectAttackData { uid = 2, objectType = 3, posX = float.PositiveInfinity });
        Assert.Equal(new Vector3(2, 0, 0), plain.Transform.Parent!.Position);
    }

    [Fact]
    public void The_random_idle_draws_its_interval_once_and_plays_the_second_idle_on_that_schedule()
    {
        // The generator is static and must be seeded before the NPC is activated, because the
        // interval is drawn from it.
        RandomAniCtrl.random = new Random(3);
        var npc = AppearanceFixture.Creature("npc");
        var animator = npc.GetComponent<Animator>()!;
        animator.RuntimeAnimatorController = AppearanceFixture.Controller();
        var r = npc.AddComponent<RandomAniCtrl>();
        npc.SetActive(true);
        Assert.InRange(r.aniInterval, 10, 19);
        // With an interval of 12, for example, this stops at frame 710, or 11.83 s; the 20 frames
        // after it reach 12.17 s, just past the due time.
        a.F.Host.Run(r.aniInterval * 60 - 10);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.idle_other));
        a.F.Host.Run(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.idle_other));
        // Going back to the first idle by hand makes the next check prove a new play. With 12
        // again, the run ends at frame 1450, 10 frames after the second due time of 24 s.
        animator.Play(AnimatorStateName.idle, 0, 0);
        a.F.Host.Run(r.aniInterval * 60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.idle_other));
    }
}
