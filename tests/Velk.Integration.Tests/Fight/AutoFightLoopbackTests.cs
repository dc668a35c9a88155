/*
 * Plays two scenarios with a real client connected to an in-process game world: switching
 * auto-fight by its button, and picking up drops followed by a stun. Each test starts a
 * BootClient, adds its Messenger listeners, boots, and steps frames until the player has arrived
 * with its model. After that it drives the client through touches or the server through World.Run,
 * and waits with StepUntil for the effect to show. Client state is read both from C# managers and
 * from Lua, so a check can cover the two sides of one switch.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;
using Velk.Integration.Tests.Boot;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Fight;

/// <summary>Auto-fight in map 1001 of the local default, on the stepped clock.</summary>
[Collection("boot")]
public sealed class AutoFightLoopbackTests
{
    /// <summary>
    /// Touches the centre of the object, converted to screen coordinates. A frame is stepped after
    /// each phase, so that press and release are seen in separate frames.
    /// </summary>
    private static void Tap(BootClient c, UIObject o)
    {
        var at = o.LocalToScreen(new Vector2(o.Width / 2, o.Height / 2));
        c.Host.Input.Touch(0, TouchPhase.Began, at);
        c.Host.Step();
        c.Host.Input.Touch(0, TouchPhase.Ended, at);
        c.Host.Step();
    }

    [Fact]
    public async Task The_auto_button_switches_hang_up_mode_and_the_driver()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        bool entered = false;
        // Added before Boot, so the event cannot fire unheard.
        Messenger.AddListener("E_EnterScene", () => entered = true);
        c.Boot();
        // The event alone is not enough: the player object and its "model" child must exist too
        // before the test goes on.
        Assert.True(c.StepUntil(() => entered && LuaManager.Object!.GetMainPlayerData().mySelf?.Transform.Find("model") != null), "no arrival\n" + c.Errors);
        var state = LuaManager.Lua!.GetLuaState()!;
        // Lua may set the button later than the arrival, so it is polled. DoString returns an
        // array of results, of which the first is the comparison.
        Assert.True(c.StepUntil(() => state.DoString("return MainCtrl.btnAuto ~= nil")[0] is true), "no auto button\n" + c.Errors);
        var btn = (UIButton)state.DoString("return MainCtrl.btnAuto")[0]!;
        var ai = LuaManager.Object!.GetMainPlayerData().mySelf!.GetComponent<AIManager>()!;
        // The driver has to start disabled, or the check after the first tap would prove nothing.
        Assert.False(ai.Enabled);

        Tap(c, btn);
        Assert.Equal(true, state.DoString("return MainCtrl.IsInGuaJi()")[0]);
        Assert.True(btn.Selected);
        Assert.True(ai.Enabled);

        c.Host.Run(30);
        Tap(c, btn);
        Assert.Equal(false, state.DoString("return MainCtrl.IsInGuaJi()")[0]);
        Assert.False(ai.Enabled);
        Assert.DoesNotContain(c.Errors.Split('\n'), l => l.Contains("MainCtrl", StringComparison.Ordinal) || l.Contains("attempt to", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Drops_arc_down_light_up_and_are_asked_for_in_reach_and_a_stun_blocks_the_player_until_it_ends()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        // Collects the three stun events as texts in order of arrival, such as "E_SkillSilence
        // True 7002", so that order and values are compared together.
        var flags = new List<string>();
        foreach (var e in new[] { "E_SkillSilence", "E_SkillDontJump", "E_SkillDontMove" })
            Messenger.AddListener<bool, int, long>(e, (on, id, uid) => flags.Add($"{e} {on} {id}"));
        c.Boot();
        var objects = LuaManager.Object!;
        Assert.True(c.StepUntil(() => entered && objects.GetMainPlayerData().mySelf?.Transform.Find("model") != null), "no arrival\n" + c.Errors);
        var drops = c.World.Features.OfType<DropsFeature>().Single();
        var buffs = c.World.Features.OfType<BuffsFeature>().Single();
        var session = c.World.Sessions.Single();

        // the elite's drops 2 m ahead of the player, within its reach of 5
        c.World.Run(() => drops.Killed(c.World, session, DropsFeature.Elite, 0, 0, 2));
        Assert.True(c.StepUntil(() => objects.itemDic.Count == 3), "no drops built\n" + c.Errors);
        // Copied to a list so that the later checks keep these three objects even when the
        // dictionary changes.
        var roots = objects.itemDic.Values.ToList();
        Assert.All(roots, r => Assert.Equal(0, r.Layer));
        // they land, light up with their quality's pillar (4 orange, 5 red, coins the plain one) and move to "Item" 1 s later
        Assert.True(c.StepUntil(() => roots.All(r => r.Transform.Find("effect") != null)), "no pillars\n" + c.Errors);
        Assert.All(roots, r => Assert.Equal(0, r.Transform.Position.Y, 3));
        int item = Layers.NameToLayer("Item");
        Assert.True(c.StepUntil(() => roots.All(r => r.Layer == item)), "not on the item layer");
        // outside auto-fight, the drops in reach go in one request
        Assert.True(c.StepUntil(() => drops.Requests.Count > 0 && objects.GetCurShowDropItemCount() == 0), "not picked up\n" + c.Errors);
        // several uids in one request (the layer change of each lands on a tick of 0.5 s)
        Assert.True(drops.Requests[0].Length >= 2, "one uid per request");
        // Every uid must have been requested, and no other. Distinct allows a repeated request,
        // and sorting makes the order irrelevant.
        Assert.Equal(roots.Select(r => r.GetComponent<Item>()!.uid).Order(), drops.Requests.SelectMany(r => r).Distinct().Order());
        Assert.Empty(drops.Drops(session.Session.Id));

        // two monster kills, the third one's drop owned by another player until its owner change
        c.World.Run(() => drops.Killed(c.World, session, DropsFeature.Monster, 1, 0, 1));
        c.World.Run(() => drops.Killed(c.World, session, DropsFeature.Monster, -1, 0, 1));
        // Single also checks that the two kills left exactly one drop that is not free.
        var owned = drops.Drops(session.Session.Id).Single(d => !d.Free);
        // Remembers how many requests came before, so Skip(asked) sees only new ones: with 2
        // earlier requests, the third is the first that counts.
        int asked = drops.Requests.Count;
        Assert.True(c.StepUntil(() => drops.Requests.Skip(asked).Any()), "the free drop was not asked for");
        // Gives the client 120 more frames in which it could wrongly ask for the owned drop; only
        // after that may the owner change free it.
        c.Host.Run(120);
        Assert.DoesNotContain(drops.Requests, r => r.Contains(owned.Uid));
        Assert.True(c.StepUntil(() => drops.Requests.Any(r => r.Contains(owned.Uid))), "the freed drop was not asked for\n" + c.Errors);

        // the elite's stun: silence, no jump, no move, in that order, then all three off when it ends
        c.World.Run(() => buffs.EliteHit(c.World, session));
        // The count reaches 3 when the stun starts and 6 when it ends, so the last check skips the
        // first three entries.
        Assert.True(c.StepUntil(() => flags.Count == 3), "no stun flags\n" + c.Errors);
        Assert.Equal(["E_SkillSilence True 7002", "E_SkillDontJump True 7002", "E_SkillDontMove True 7002"], flags);
        // The buff must also have a live, active object in the scene while the stun lasts.
        Assert.Contains(objects.buffList, b => b.buffID == 7002 && b.obj.IsAlive() && b.obj!.ActiveSelf);
        Assert.True(c.StepUntil(() => flags.Count == 6), "the stun did not end\n" + c.Errors);
        Assert.Equal(["E_SkillSilence False 7002", "E_SkillDontJump False 7002", "E_SkillDontMove False 7002"], flags.Skip(3));
    }
}
