/*
 * Covers the bars above units' heads, from HeadInfoMgr's pools and uid registries to the HeadInfo
 * that a unit binds. The fixture creates units that bind a bar when they start; tests then step
 * the host, call the bar directly or call the manager's setters with a uid. Monster bars are
 * pooled apart from those of other kinds, and the registries, such as monsterInfo and playerInfo,
 * are separate too, so kind and uid together decide which bar is meant. The buff tests add Lua
 * rows and a script stub that records what it is told.
 */
using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.Hud;

/// <summary>
/// Keeps these tests from running beside others in the collection, since they change Globals,
/// AppConst and the UIPackage registry, which are process-wide.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HeadBarTests : IDisposable
{
    private readonly HudFixture f = new();
    private static HeadInfoMgr Mgr => HeadInfoMgr.inst;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Scales 0-255 channels to 0-1 with full alpha, so 255, 210, 88 becomes about 1, 0.824, 0.345,
    /// 1.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    // ---------- pools and registry ----------

    [Fact]
    public void A_unit_binds_a_bar_at_its_start_named_after_its_uid_and_releases_it_when_hidden()
    {
        var m = f.Unit<Monster>(5, (EnumType.ObjectType)3, new Vector3(1, 0, 1), "wolf");
        var bar = m.headInfo!;
        Assert.Same(bar, Mgr.monsterInfo[5]);
        Assert.Equal("5", bar.GameObject.Name);
        Assert.Equal("wolf", bar.headName!.Text);
        // The bar hangs under the manager's layer and not under the unit, so hiding or destroying
        // the unit does not hide it by itself; the release has to do that.
        Assert.Same(Mgr.layer, bar.headBar!.Parent);
        Assert.True(bar.bShow);

        m.GameObject.SetActive(false);
        Assert.False(Mgr.HasHeadInfo(5, (EnumType.ObjectType)3));
        Assert.False(bar.bShow);
        Assert.False(bar.headBar.Visible);

        // the owner comes back: it gets its own bar again, no new one is made
        m.GameObject.SetActive(true);
        Assert.Same(bar, m.headInfo);
        Assert.Single(Mgr.monsterHeadInfos);
    }

    [Fact]
    public void Bars_are_reused_only_for_their_kind_and_only_once_their_owner_is_gone()
    {
        // One monster will be destroyed and the other only hidden. Both bars are then out of use,
        // but only the first may be given away, because a hidden owner expects its own back.
        var a = f.Unit<Monster>(1, (EnumType.ObjectType)3, Vector3.Zero);
        var hidden = f.Unit<Monster>(2, (EnumType.ObjectType)3, Vector3.Zero);
        var aBar = a.headInfo!;
        var hiddenBar = hidden.headInfo!;
        hidden.GameObject.SetActive(false);
        GameObject.Destroy(a.GameObject);
        // Lets the destruction take effect before the next monster asks for a bar.
        f.Host.Step();

        var b = f.Unit<Monster>(3, (EnumType.ObjectType)3, Vector3.Zero);
        Assert.Same(aBar, b.headInfo); // the gone owner's bar, not the hidden owner's
        Assert.NotSame(hiddenBar, b.headInfo);
        var npc = f.Unit<Npc>(4, EnumType.ObjectType.NPC, Vector3.Zero);
        // Three monsters were made but only two bars, which proves the reuse. The Npc bar is
        // counted in the list for other kinds.
        Assert.Equal(2, Mgr.monsterHeadInfos.Count);
        Assert.Single(Mgr.otherHeadInfos);
        Assert.True(npc.headInfo!.headName!.MarkupEnabled); // drop labels use mark-up in "Npc"
        Assert.False(b.headInfo!.headName!.MarkupEnabled);  // server names stay plain text

        // Clearing disposes the bars as well as emptying the pool, so a later request has to build
        // a new one instead of handing out a disposed bar.
        Mgr.ClearHeadInfos();
        Assert.True(aBar.headBar!.IsDisposed);
        Assert.Empty(Mgr.monsterHeadInfos);
        Assert.NotSame(aBar, Mgr.GetHeadInfo((EnumType.ObjectType)3));
    }

    [Fact]
    public void A_unit_without_uid_or_with_an_already_registered_uid_binds_nothing()
    {
        // A uid of 0 counts as no uid, so the unit starts without a bar.
        var none = f.Unit<Monster>(0, (EnumType.ObjectType)3, Vector3.Zero);
        Assert.Null(none.headInfo);
        var first = f.Unit<Monster>(8, (EnumType.ObjectType)3, Vector3.Zero, "first");
        var second = f.Unit<Monster>(8, (EnumType.ObjectType)3, Vector3.Zero, "second");
        Assert.Null(second.headInfo);
        Assert.Same(first.headInfo, Mgr.monsterInfo[8]);

        // a second registration of the uid keeps the first bar and applies the values to it
        var p = f.Unit<Player>(9, EnumType.ObjectType.PLAYER, Vector3.Zero);
        // A spare bar taken from the pool and offered under a uid that already has one.
        var other = Mgr.GetHeadInfo(EnumType.ObjectType.PLAYER)!;
        Mgr.AddHeadInfo(9, EnumType.ObjectType.PLAYER, other, 0, "guild", "", 0, 0, "", 0, 0, 0, 0, "", 0, 0, 0);
        Assert.Same(p.headInfo, Mgr.playerInfo[9]);
        // The manager wraps the name in 『』, so "guild" arrives as "『guild』", and it lands on the
        // registered bar rather than on the spare one.
        Assert.Equal("『guild』", p.headInfo!.bangpai!.Text);
    }

    [Fact]
    public void Without_the_package_a_unit_stays_unbound_until_its_next_enable()
    {
        // Removed before the unit exists, so its start finds nothing to build a bar from.
        UIPackage.RemovePackage(HeadInfoMgr.PackageName);
        var m = f.Unit<Monster>(6, (EnumType.ObjectType)3, Vector3.Zero);
        Assert.Null(m.headInfo);
        UIPackage.AddPackage(UIPackage.FromFolder(HudFixture.ContentPath("ui", "HeadBar")));
        f.Host.Step();
        // Binding is not retried each frame: a package that arrives later has no effect until the
        // unit is disabled and enabled again.
        Assert.Null(m.headInfo);
        m.GameObject.SetActive(false);
        m.GameObject.SetActive(true);
        Assert.NotNull(m.headInfo);
    }

    [Fact]
    public void Death_releases_the_bar_and_rebirth_binds_one_again()
    {
        var m = f.Unit<Monster>(7, (EnumType.ObjectType)3, Vector3.Zero);
        // Health 0 on the unit, not on the bar, counts as death: the uid leaves the registry and
        // bInitHeadInfo is cleared. Rebirth then binds again with its second argument, 60, as the
        // health.
        m.UpdateHp(0, EnumType.DamageType.ATTACK, 0);
        Assert.False(Mgr.HasHeadInfo(7, (EnumType.ObjectType)3));
        Assert.False(m.bInitHeadInfo);
        m.OnRebornObject(7, 60);
        Assert.True(Mgr.HasHeadInfo(7, (EnumType.ObjectType)3));
        Assert.Equal(60, m.headInfo!.headBlood!.Value);
        Assert.True(m.headInfo.headBar!.Visible);
    }

    // ---------- binding ----------

    [Theory]
    [InlineData(99, 1, 77, 215, 255, 1.5f, 1f)]
    [InlineData(100, 1, 63, 192, 246, 1.5f, 1f)]
    [InlineData(18, 1, 63, 192, 246, 1.5f, 1f)]
    [InlineData(104, 1, 255, 235, 4, 1.5f, 1.5f)]
    [InlineData(0, 1, 255, 210, 88, 1.5f, 1f)]
    [InlineData(9, 1, 0, 255, 0, 1.5f, 1f)]
    [InlineData(21, 1, 0, 255, 0, 1.5f, 1.5f)]
    [InlineData(20, 1, 255, 255, 255, 1.5f, 0.5f)]
    [InlineData(98, 1, 255, 255, 255, 1.5f, -0.5f)]
    [InlineData(101, 1, 255, 255, 255, 1.5f, 1f)]
    [InlineData(-1, 1, 255, 255, 255, 1.5f, 1f)]
    [InlineData(100, 0, 255, 255, 255, 1.5f, 0.6f)] // a companion's bar: lower and white
    public void Init_colours_and_raises_the_name_by_kind(int kind, int tempID, int r, int g, int b, float given, float offset)
    {
        // Init is called on a bar straight from the pool, with no unit or registration involved,
        // so the colour and height follow from the kind and tempID alone.
        var bar = Mgr.GetHeadInfo((EnumType.ObjectType)kind)!;
        var owner = new GameObject("o");
        bar.Init(owner.Transform, (EnumType.ObjectType)kind, 1, "n", 50, 100, given, tempID);
        Assert.Equal(Rgb(r, g, b), bar.headName!.Color);
        // Every row passes 1.5 in, so another result shows the adjustment for the kind: 99 ends at
        // 1, 20 at 0.5 and 98 at -0.5, while 104 and 21 keep 1.5. Kind 100 ends at 1, or at 0.6
        // when tempID is 0.
        Assert.Equal(offset, bar.nameOffset, 4);
        // Where bars overlap, kind 99 is drawn over kind 100, and that over the rest.
        Assert.Equal(kind == 99 ? 2 : kind == 100 ? 1 : 0, bar.headBar!.SortingOrder);
        // Init fills in the values but leaves the health bar hidden, so it is correct whenever
        // something shows it later.
        Assert.False(bar.headBlood!.Visible);
        Assert.Equal((50.0, 100.0), (bar.headBlood.Value, bar.headBlood.Max));
    }

    [Fact]
    public void A_kind_without_a_colour_keeps_the_package_colour_and_the_given_height()
    {
        var bar = Mgr.GetHeadInfo((EnumType.ObjectType)3)!;
        // Read before Init, as the colour that must survive it.
        var before = bar.headBar!.GetChild<UITextField>("name")!.Color;
        bar.Init(new GameObject("o").Transform, (EnumType.ObjectType)3, 1, "n", 1, 1, 1.7f, 1);
        Assert.Equal(before, bar.headName!.Color);
        Assert.Equal(1.7f, bar.nameOffset);
    }

    // ---------- frame work ----------

    [Fact]
    public void A_far_monster_hides_its_name_and_health_and_shows_its_name_again_when_near()
    {
        var m = f.Unit<Monster>(11, (EnumType.ObjectType)3, new Vector3(0, 0, 30));
        var bar = m.headInfo!;
        // Shown by hand first, because the health bar starts hidden and finding it hidden later
        // would prove nothing.
        bar.SetHeadBloodVisibleTrue();
        f.Host.Step();
        Assert.False(bar.headName!.Visible);
        Assert.False(bar.headBlood!.Visible);
        // The range limit lies between z 30 and z 20; the test does not fix its exact value.
        m.Transform.Position = new Vector3(0, 0, 20);
        f.Host.Step();
        Assert.True(bar.headName.Visible);
    }

    [Fact]
    public void The_bar_sits_over_the_owners_head_and_a_player_out_of_range_keeps_following()
    {
        var p = f.Unit<Player>(12, EnumType.ObjectType.PLAYER, new Vector3(2, 0, 3));
        var bar = p.headInfo!;
        f.Host.Step();
        // The head point is 1 unit above the owner plus a tenth of the camera's follow distance,
        // so a distance of 10 would put it at y = 2.
        var head = new Vector3(2, 1 + 0.1f * f.Follow.Distance, 3);
        // The expected position is computed through the same projection with the bar's own offset
        // of (-75, 80), so the test does not depend on screen numbers.
        Assert.True(WorldToUI.TryPlace(f.Camera, head, bar.headBar!, new Vector2(-75, 80), out var expected));
        Assert.Equal(expected, bar.headBar!.Position);

        p.Transform.Position = new Vector3(2, 0, 40); // out of range, still in front of the camera
        f.Host.Step();
        Assert.True(WorldToUI.TryPlace(f.Camera, new Vector3(2, 2, 40), bar.headBar, new Vector2(-75, 80), out var far));
        Assert.Equal(far, bar.headBar.Position);
        Assert.True(bar.headBar.Visible);
    }

    [Fact]
    public void A_head_behind_the_camera_is_not_drawn_for_that_frame_only()
    {
        var p = f.Unit<Player>(13, EnumType.ObjectType.PLAYER, new Vector3(0, 0, 2));
        var bar = p.headInfo!;
        f.Host.Step();
        Assert.Equal(1f, bar.headBar!.Alpha);
        p.Transform.Position = new Vector3(0, 0, -20);
        f.Host.Step();
        // Only Alpha drops to 0 here while Visible stays true. Visible is what release and zero
        // health switch off, so the two reasons for not drawing a bar do not overwrite each other.
        Assert.Equal(0f, bar.headBar.Alpha);
        Assert.True(bar.headBar.Visible);
        p.Transform.Position = new Vector3(0, 0, 2);
        f.Host.Step();
        Assert.Equal(1f, bar.headBar.Alpha);
    }

    [Fact]
    public void An_owner_that_goes_away_deactivates_its_bar()
    {
        var m = f.Unit<Monster>(14, (EnumType.ObjectType)3, Vector3.Zero);
        var bar = m.headInfo!;
        // The bar is not a child of the unit and outlives it; it notices the missing owner on the
        // next step and shuts itself off.
        GameObject.DestroyImmediate(m.GameObject);
        f.Host.Step();
        Assert.False(bar.bShow);
        Assert.False(bar.headBar!.Visible);
    }

    /// <summary>
    /// Kind 100 keeps its health bar hidden in PEACE and ZHENYING and shows it in TEAM and
    /// GOODANDEVIL, while kind 99 shows it even in PEACE.
    /// </summary>
    [Theory]
    [InlineData(EnumType.PKType.PEACE, 100, false)]
    [InlineData(EnumType.PKType.PEACE, 99, true)]
    [InlineData(EnumType.PKType.ZHENYING, 100, false)]
    [InlineData(EnumType.PKType.TEAM, 100, true)]
    [InlineData(EnumType.PKType.GOODANDEVIL, 100, true)]
    public void A_players_health_bar_shows_by_pk_mode(EnumType.PKType mode, int kind, bool shown)
    {
        // Set before the unit exists, so its first frame already sees this mode.
        Globals.Instance.pkType = mode;
        var p = f.Unit<Player>(15, (EnumType.ObjectType)kind, new Vector3(0, 0, 2));
        f.Host.Step();
        Assert.Equal(shown, p.headInfo!.headBlood!.Visible);
    }

    [Fact]
    public void The_slow_bar_trails_the_health_bar_by_the_tween_and_zero_health_hides_the_bar()
    {
        var m = f.Unit<Monster>(16, (EnumType.ObjectType)3, new Vector3(0, 0, 2), hp: 1000, hpMax: 1000);
        var bar = m.headInfo!;
        bar.UpdateHp(400, 1000);
        Assert.Equal(400, bar.headBlood!.Value);
        // No frame has run yet, so the slow bar still holds the old value while the health bar has
        // already jumped to 400.
        Assert.Equal(1000, bar.headBlood_slow!.Value);
        float start = Time.GameTime;
        var samples = new List<(float, double)>();
        while (Time.GameTime - start < 0.5f)
        {
            f.Host.Step();
            samples.Add((Time.GameTime - start, bar.headBlood_slow.Value));
        }
        // About halfway through the 0.35 s tween the value only has to lie strictly between 400
        // and 1000, which leaves the easing curve open.
        var mid = samples.First(s => s.Item1 >= 0.17f);
        Assert.InRange(mid.Item2, 400.5, 999.5);
        // The end value is looked up one frame late, from about 0.367 s, because the tween's last
        // update may fall on the frame after 0.35 s.
        Assert.Equal(400, samples.First(s => s.Item1 >= 0.35f + 1f / 60).Item2, 3);

        // a second hit while a tween runs: the latest value wins
        bar.UpdateHp(300, 1000);
        // Two frames are far too short for the tween to 300 to end, so the next hit arrives while
        // it is running.
        f.Steps(2);
        bar.UpdateHp(100, 1000);
        // Forty frames are about 0.67 s, longer than one tween, so a leftover first tween would
        // have had time to spoil the result.
        f.Steps(40);
        Assert.Equal(100, bar.headBlood_slow.Value, 3);

        // On the bar itself zero health only hides it. The binding stays, so a later positive
        // value shows it again, unlike a death reported through the unit.
        bar.UpdateHp(0, 1000);
        Assert.False(bar.headBar!.Visible);
        bar.UpdateHp(10, 1000);
        Assert.True(bar.headBar.Visible);
    }

    [Fact]
    public void In_battle_a_monster_hit_shows_its_health_bar()
    {
        var m = f.Unit<Monster>(17, (EnumType.ObjectType)3, new Vector3(0, 0, 2));
        m.headInfo!.UpdateHp(90, 100);
        // Outside battle the same hit changes the value only. The flag is consulted when UpdateHp
        // is called, so setting it affects the next hit.
        Assert.False(m.headInfo.headBlood!.Visible);
        Globals.Instance.bInBattleState = true;
        m.headInfo.UpdateHp(80, 100);
        Assert.True(m.headInfo.headBlood.Visible);
    }

    // ---------- setters ----------

    private HeadInfo PlayerBar(long uid = 20)
    {
        // Registers a real player, because the uid setters work only on registered players. The
        // stacking and VIP tests pass the default uid of 20 to them.
        var p = f.Unit<Player>(uid, EnumType.ObjectType.PLAYER, new Vector3(0, 0, 2));
        return p.headInfo!;
    }

    /// <summary>
    /// Each shown line takes 24 units upwards, starting at 15, and the title goes above the last
    /// one. With all three shown they sit at 15, -9 and -33 and the title at 39 - 72 - 24 = -57. A
    /// hidden line takes no room and stays at 15, so in the last row jieyi gets 15 and the guild
    /// -9.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, new float[] { 15, 15, 15 }, 39 - 24)]
    [InlineData(true, false, false, new float[] { 15, 15, 15 }, 39 - 24 - 24)]
    [InlineData(false, false, true, new float[] { 15, 15, 15 }, 39 - 24 - 24)]
    [InlineData(true, true, true, new float[] { 15, -9, -33 }, 39 - 72 - 24)]
    [InlineData(false, true, true, new float[] { 15, 15, -9 }, 39 - 48 - 24)]
    public void Shown_lines_stack_without_overlap_and_the_title_goes_on_top(bool spouse, bool jieyi, bool guild, float[] ys, float titleY)
    {
        var h = PlayerBar();
        Mgr.SetTitle(20, 0);
        // Made visible by hand so that it takes part in the stacking without a title being set.
        h.headTitle!.Visible = true;
        if (spouse) Mgr.SetSpouseName(20, "s", 0);
        if (jieyi) Mgr.SetJieYiName(20, "j");
        if (guild) Mgr.SetBangpaiName(20, "g");
        Mgr.SetVip(20, 0);
        // Called after the visibility was changed directly, so the positions are computed from the
        // final set of shown lines.
        HeadInfoMgr.Restack(h);
        Assert.Equal(ys, new[] { h.spouseName!.Y, h.jieyiName!.Y, h.bangpai!.Y });
        Assert.Equal(titleY, h.headTitle.Y);
    }

    [Fact]
    public void Vip_digits_are_laid_out_by_the_number_of_digits()
    {
        var h = PlayerBar();
        Mgr.SetVip(20, 7);
        var badge = h.vip!;
        Assert.True(badge.Visible);
        // A single digit uses level_0 alone, and the flag and digit sit further right, at 18 and
        // 35. Two digits also show level_1 and move them left to 10 and 26.
        Assert.False(badge.GetChild("level_1")!.Visible);
        Assert.Equal((18f, 35f), (badge.GetChild("flag")!.X, badge.GetChild("level_0")!.X));
        Mgr.SetVip(20, 12);
        Assert.True(badge.GetChild("level_1")!.Visible);
        Assert.Equal((10f, 26f), (badge.GetChild("flag")!.X, badge.GetChild("level_0")!.X));
        Assert.Equal(20f - 20f, badge.X); // the faction icon (x 20) is not shown
        // Level 0 hides the whole badge instead of showing a zero.
        Mgr.SetVip(20, 0);
        Assert.False(badge.Visible);
    }

    [Fact]
    public void Setters_change_only_registered_players_bars()
    {
        var m = f.Unit<Monster>(21, (EnumType.ObjectType)3, Vector3.Zero, "m");
        // Uid 21 is registered, but as a monster, and SetName looks only among players. Uid 999 is
        // registered nowhere; both calls must pass without effect or exception.
        Mgr.SetName(21, "x");
        Mgr.SetName(999, "x");
        Assert.Equal("m", m.headInfo!.headName!.Text);

        var h = PlayerBar(22);
        Mgr.SetName(22, "renamed");
        Mgr.SetNameColor(22, Rgb(1, 2, 3));
        Mgr.SetHpBarColor(22, Rgb(4, 5, 6));
        Mgr.SetTeamName(22, "t");
        Mgr.SetTitle(22, 1);
        Assert.Equal("renamed", h.headName!.Text);
        Assert.Equal(Rgb(1, 2, 3), h.headName.Color);
        Assert.Equal(Rgb(4, 5, 6), h.headBloodBar!.Color);
        // The team label stays hidden even though a name was just set.
        Assert.False(h.teamName!.Visible);
        Assert.True(h.headTitle!.Visible);
        // An empty guild name hides its line, so it takes no room in the stack.
        Mgr.SetBangpaiName(22, "");
        Assert.False(h.bangpai!.Visible);
        // The last argument picks the height: 1 gives 2.2 and 0 gives 1.6, replacing whatever
        // offset Init had set.
        Mgr.SetBillboardHeight(22, true, 1);
        Assert.Equal(2.2f, h.nameOffset);
        Mgr.SetBillboardHeight(22, true, 0);
        Assert.Equal(1.6f, h.nameOffset);
    }

    [Fact]
    public void Scene_rules_for_titles_camps_and_guild_names()
    {
        var h = PlayerBar(23);
        // In scene type 15 an ordinary title is not shown; the same element displays the camp
        // there, so SetCamp turns it on.
        Globals.Instance.curSceneType = (EnumType.SceneType)15;
        Mgr.SetTitle(23, 1);
        Assert.False(h.headTitle!.Visible);
        Mgr.SetCamp(23, 1);
        Assert.True(h.headTitle.Visible);
        // In scene type 16 even a non-empty guild name stays hidden.
        Globals.Instance.curSceneType = (EnumType.SceneType)16;
        Mgr.SetBangpaiName(23, "g");
        Assert.False(h.bangpai!.Visible);
    }

    // ---------- buff icons ----------

    private void BuffRows() => f.Objects.Lua.DoString("""
        Tables.buffData = {
          [7001] = { is_show_ico = 1, ico = "buff_7001" },
          [7002] = { is_show_ico = 3, ico = "buff_7002" },
          [7003] = { is_show_ico = 2, ico = "buff_7003" },
          [7004] = { is_show_ico = 0, ico = "buff_7001" },
          [7005] = { is_show_ico = 1, ico = "no_such_icon" },
        }
        TouchListCtrl = { ShowBuffIcon = function(uid, id, show, stack) Recorder.Add("ShowBuffIcon", id, tostring(show) .. ":" .. stack) end }
        """);

    /// <summary>
    /// The stub drops the uid and records the buff id and "show:stack", so an entry reads like
    /// "7002 true:2".
    /// </summary>
    private static List<string> ScriptIcons() =>
        Recorder.Calls.Where(c => c.Name == "ShowBuffIcon").Select(c => $"{c.Args[0]} {c.Args[1]}").ToList();

    /// <summary>
    /// is_show_ico decides where a buff appears: 1 gives an icon on the bar, 2 tells the script
    /// only, 3 does both and 0 neither. Buff 7005 has 1, but its icon cannot be created, so it
    /// behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(7001, true, false)]
    [InlineData(7002, true, true)]
    [InlineData(7003, false, true)]
    [InlineData(7004, false, false)]
    [InlineData(7005, false, false)] // an icon name without an item adds nothing
    public void Buff_icons_show_and_go_by_is_show_ico(int buff, bool icon, bool scripts)
    {
        BuffRows();
        var m = f.Unit<Monster>(30, (EnumType.ObjectType)3, new Vector3(0, 0, 2));
        var h = m.headInfo!;
        // Drops whatever was recorded while the unit was being set up, so only the calls of this
        // step are compared.
        Recorder.Calls.Clear();
        Mgr.SetBuffIcon(30, buff, true, 2);
        Assert.Equal(icon, h.buffDataDic.ContainsKey(buff));
        Assert.Equal(icon, h.headbuffList!.Visible);
        if (icon) Assert.Equal(new Vector2(30, 30), h.buffDataDic[buff].Size);
        Assert.Equal(scripts ? [$"{buff} true:2"] : new List<string>(), ScriptIcons());

        Recorder.Calls.Clear();
        Mgr.SetBuffIcon(30, buff, false, 0);
        Assert.Empty(h.buffDataDic);
        Assert.False(h.headbuffList.Visible);
        // Removal tells the script more often than adding does. Buff 7001 is not reported when
        // shown, but its removal sends "7001 false:0" because it had an icon; 7004 and 7005 send
        // nothing either way.
        Assert.Equal(scripts || icon ? [$"{buff} false:0"] : new List<string>(), ScriptIcons());
    }

    [Fact]
    public void A_shown_icon_takes_the_new_stack_and_a_buff_without_icon_leaves_the_others_shown()
    {
        BuffRows();
        var h = PlayerBar(31);
        Mgr.SetBuffIcon(31, 7001, true, 1);
        var icon = h.buffDataDic[7001];
        // Setting the same buff again updates the stored stack from 1 to 4 on the existing icon,
        // so the list still has one child.
        Mgr.SetBuffIcon(31, 7001, true, 4);
        Assert.Same(icon, h.buffDataDic[7001]);
        Assert.Equal(4, h.buffStackDic[7001]);
        Assert.Single(h.headbuffList!.Children);

        Mgr.SetBuffIcon(31, 7003, false, 0); // no icon of its own
        // Removing a buff that never had an icon must not hide the list while 7001 is still in it.
        Assert.True(h.headbuffList.Visible);

        Recorder.Calls.Clear();
        Mgr.SetBuffIcon(31, 7002, true, 1);
        // Replays the active buffs to the script, so 7002 appears a second time with its stack of
        // 1. Buff 7001 is active too but absent, since its row is for the bar only.
        Mgr.GetPlayerOrMonsterBuffData(31);
        Assert.Equal(["7002 true:1", "7002 true:1"], ScriptIcons());
    }

    [Fact]
    public void A_buff_without_a_row_logs_and_adds_nothing_and_hiding_the_bar_drops_the_icons()
    {
        BuffRows();
        AppConst.bDebugLog = true;
        try
        {
            var h = PlayerBar(32);
            // Opened after the bar is made, so messages from the setup are not captured.
            using var log = new LogCapture();
            Mgr.SetBuffIcon(32, 9999, true, 1);
            Assert.Contains(log.Errors, e => e.Contains("buffData 配置表没有 buffID: 9999"));
            Assert.Empty(h.buffDataDic);

            Mgr.SetBuffIcon(32, 7001, true, 1);
            Mgr.ShowAllHeadInfo(false); // the layer hidden: bars keep their icons
            Mgr.ShowAllHeadInfo(true);
            Assert.Single(h.buffDataDic);
            // Releasing the bar empties both the dictionary and the list. Bars are reused, and the
            // next owner would otherwise inherit these icons.
            Mgr.RemoveHeadInfo(32, EnumType.ObjectType.PLAYER);
            Assert.Empty(h.buffDataDic);
            Assert.Empty(h.headbuffList!.Children);
        }
        finally { AppConst.bDebugLog = false; }
    }
}
