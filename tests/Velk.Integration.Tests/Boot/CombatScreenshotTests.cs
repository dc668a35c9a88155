using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>A fight in 1001 in the window: a skill effect on the local player, numbers over the elite with a critical hit and a dodge.</summary>
[Collection("boot")]
public sealed class CombatScreenshotTests
{
    [WindowFact]
    public async Task A_skill_effect_and_the_numbers_of_a_critical_hit_and_a_dodge_are_drawn()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        c.Boot();
        var objects = LuaManager.Object!;
        Assert.True(c.StepUntil(() => objects.monsterDic.Count >= 4 && objects.GetMainPlayerData().mySelf != null && ObjectPools.Exists("111101")
            && Camera.Main?.Transform.Find("fx_weather_snow(Clone)") != null), "no monsters or pools:\n" + c.Errors);
        c.Host.Run(60);
        long me = objects.GetMainPlayerData().baseData.showData.uid;
        var monsters = c.World.Features.OfType<MonstersFeature>().Single();
        LiveMonster elite = null!;
        c.World.Run(() => elite = monsters.Monsters(c.World.Sessions[0].Session.Id).Single(m => m.TempId == MonstersFeature.Elite));
        int mine = 0;
        Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", d => { if (d.attackerUid == me && d.uid == elite.Uid) mine++; });
        void Send() => Messenger.Broadcast("E_SendPlayerAttack", new E_ObjectAttackData { uid = me, objectType = 99, skillID = 1001, targetUid = elite.Uid, targetPosX = elite.X, targetPosZ = elite.Z, posX = elite.X, posZ = elite.Z });
        // hit, hit; then the critical hit, a hit and the dodge together, while the local player casts its first skill
        Send();
        Send();
        Assert.True(c.StepUntil(() => mine >= 2), "no damage");
        c.Host.Run(60);
        Send();
        Send();
        Send();
        Messenger.Broadcast("E_SkillButtonDown", 1);
        Assert.True(ObjectPools.TryGet("111101", out var pool));
        // the skill's ring of sparks bursts at the clip's fire point, the numbers come as the hits land
        Assert.True(c.StepUntil(() => mine >= 5 && pool.GetEntry("fx_1011_1")?.Spawned.FirstOrDefault() is { } fx
            && fx.GameObject.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 60), "no skill effect or damage");
        Assert.Contains(DamageTextMgr.inst.Components, n => n.isAdd && n.imgLftName?.Url == "ui://battleword/name_baoji");
        Assert.Contains(DamageTextMgr.inst.Components, n => n.isAdd && n.imgLftName?.Url == "ui://battleword/name_shanbi");
        var png = Path.Combine(TestOutput.Dir, "combat.png");
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
    }
}
