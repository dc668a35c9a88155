/*
 * Checks UIEffectManager, which shows a model's skill effects in a UI preview from a pool of its
 * own. Preview builds a model with a configuration and runs the frames that create and fill the
 * pool; Spawn then picks an entry by the action's state and shows one of its effects. Instance
 * fetches the pooled copy of a template, whose active flag tells whether the effect is showing.
 */
using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

public sealed class UIEffectManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Pool entries are looked up by template name, so these names must differ.
    /// </summary>
    private readonly GameObject slashA = Template("fx_a"), slashB = Template("fx_b"), spare = Template("fx_spare");

    public void Dispose() => host.Dispose();

    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    private static EffectData Entry(EnumType.AniStateType state, params GameObject[] effects)
        => new() { aniStateType = state, effectSubData = [.. effects.Select(e => new EffectSubData { effectObj = e, deadTime = 2 })] };

    private UIEffectManager Preview(string name, params EffectData[] entries)
    {
        var agent = new EffectAgent();
        agent.effectList.AddRange(entries);
        var model = new GameObject(name);
        var ui = model.AddComponent<UIEffectManager>();
        // The configuration has to be in place before the frames below, in which the manager reads
        // it to build its pool.
        ui.effectAgent = agent;
        host.Run(3);   // set up, then the one-frame preloading
        return ui;
    }

    /// <summary>
    /// Works before and after a Spawn, because the manager shows a copy by activating it while it
    /// stays in the pool's despawned list.
    /// </summary>
    private Transform Instance(UIEffectManager ui, GameObject template) => ui.pool!.GetEntry(template.Name)!.FirstDespawned!;

    private static readonly ActionData Attack1 = new() { aniStateType = EnumType.AniStateType.Attack01, skillID = 7 };
    private static readonly ActionData Attack2 = new() { aniStateType = EnumType.AniStateType.Attack02, skillID = 8 };

    [Fact]
    public void A_spawn_hides_the_shown_effect_first_and_an_effect_goes_after_its_dead_time()
    {
        var ui = Preview("hero", Entry(EnumType.AniStateType.Attack01, slashA), Entry(EnumType.AniStateType.Attack02, slashB));
        ui.Spawn(Attack1, 1);
        var a = Instance(ui, slashA);
        Assert.True(a.GameObject.ActiveSelf);
        ui.Spawn(Attack2, 1);
        Assert.False(a.GameObject.ActiveSelf);
        var b = Instance(ui, slashB);
        Assert.True(b.GameObject.ActiveSelf);
        // 125 frames of 1/60 s are about 2.08 s, just past the dead time of 2.
        host.Run(125);   // a little over 2 s
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_entry_of_the_state_with_enough_items_is_used_and_a_short_one_is_reported()
    {
        // Limited to this thread, so errors logged by tests running in parallel do not get in.
        using var log = new LogCapture(thisThreadOnly: true);
        var ui = Preview("hero", Entry(EnumType.AniStateType.Attack01, spare), Entry(EnumType.AniStateType.Attack01, slashA, slashB));
        // The number counts from 1. The first Attack01 entry has one item and is reported as too
        // short; the next has two, and its second, slashB, is shown.
        ui.Spawn(Attack1, 2);
        Assert.True(Instance(ui, slashB).GameObject.ActiveSelf);
        Assert.False(Instance(ui, spare).GameObject.ActiveSelf);
        Assert.Contains(log.Errors, e => e == "hero skillID:7 第2个特效没有配置");
    }

    [Fact]
    public void Two_previews_of_one_name_each_get_a_pool_and_the_templates_keep_their_layer()
    {
        var first = Preview("hero", Entry(EnumType.AniStateType.Attack01, slashA));
        var second = Preview("hero", Entry(EnumType.AniStateType.Attack01, slashA));
        Assert.Equal("hero_UI", first.poolName);
        // The first pool still holds the plain name, so the second preview gets a numbered one
        // instead of sharing it.
        Assert.Equal("hero_UI_1", second.poolName);
        Assert.NotSame(first.pool, second.pool);
        second.Spawn(Attack1, 1);
        Assert.True(Instance(second, slashA).GameObject.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("UI"), Instance(second, slashA).GameObject.Layer);
        Assert.Equal(0, slashA.Layer);

        // the pool goes with its preview
        var pool = first.pool!;
        GameObject.Destroy(first.GameObject);
        host.Step();
        Assert.False(pool.IsAlive());
        Assert.False(ObjectPools.Exists("hero_UI"));
    }
}
