/*
 * Exercises floating damage numbers against a headless host: a test emits hits through the shared
 * DamageTextMgr instance, then inspects the components that manager exposes. The constructor
 * installs the battleword setup, which also yields the camera, creates one owner and steps once
 * before a test body runs. Time then moves when a test steps or runs the host, so staggering,
 * following and release are observed between steps. A component with isAdd set is on display, and
 * one with it cleared stays in Components for reuse.
 */
using System.Numerics;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Tests.Hud;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These rely on that,
/// because DamageTextMgr.inst and the UIPackage registry are reached through statics.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DamageTextTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera cam;
    private readonly GameObject monster;

    public DamageTextTests()
    {
        cam = Battleword.Install();
        monster = new GameObject("monster");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static DamageTextMgr M => DamageTextMgr.inst;

    /// <summary>
    /// If the emit made a new component, it lies past the earlier count and is taken from there. If
    /// the emit reused a pooled one, the count did not grow and the first component on display is
    /// taken, which is the right one only while a single number is shown.
    /// </summary>
    private DamageCompoent Last(int before) => M.Components.Skip(before).LastOrDefault() ?? M.Components.First(c => c.isAdd);

    /// <summary>
    /// The animation moves this inner node while the component itself follows the owner, so a
    /// change of its Y tells that the animation has started.
    /// </summary>
    private static UIComponent World(DamageCompoent c) => (UIComponent)((UIComponent)c.GetChildAt(0)).GetChild("world")!;

    /// <summary>
    /// Every row emits 123, and an empty left or right means no picture on that side. For example
    /// type 2 on the local player gives font number1 at size 50, a green "+123" and the picture
    /// name_huichun on the right. Types 0, 13, 27 and -1 get the plain look, number1 at 44 with
    /// bare digits. Type 7 has empty text and shows only its picture.
    /// </summary>
    [Theory]
    [InlineData(1, false, "number1", 44, "123", "", "", "tNormalU")]
    [InlineData(1, true, "number1", 50, "[color=#FF4848]123[/color]", "", "", "tHurt")]
    [InlineData(2, true, "number1", 50, "[color=#00CC33]+123[/color]", "", "name_huichun", "tHurt")]
    [InlineData(3, false, "number2", 44, "123", "name_baoji", "", "tCrtU")]
    [InlineData(3, true, "number1", 50, "[color=#FF4848]-123[/color]", "", "name_baoji2", "tHurt")]
    [InlineData(4, true, "number2", 44, "-123", "", "name_fanshang2", "tHurt")]
    [InlineData(6, false, "number2", 44, "123", "name_baoji", "name_gedang", "tCrtU")]
    [InlineData(7, false, "number2", 44, "", "name_shanbi", "", "cunwenzi")]
    [InlineData(7, true, "number2", 44, "", "name_shanbi", "", "cunwenzi")]
    [InlineData(9, false, "number1", 50, "123", "", "name_huajie", "tNormalU")]
    [InlineData(10, false, "number1", 44, "[color=#FF4848]123[/color]", "name_zhuoshao", "", "tNormalU")]
    [InlineData(11, true, "number1", 44, "", "name_dikang", "", "cunwenzi")]
    [InlineData(15, false, "number1", 44, "[color=#00FF00]123[/color]", "name_zhongdu", "", "tNormalU")]
    [InlineData(16, false, "number1", 44, "[color=#00FFFF]123[/color]", "", "", "tCrtU")]
    [InlineData(18, false, "number1", 44, "[color=#ff69d7]123[/color]", "", "", "tCrtU")]
    [InlineData(20, true, "number1", 50, "[color=#00FF00]+123[/color]", "", "", "tHurt")]
    [InlineData(23, false, "number1", 44, "[color=#00FFFF]123[/color]", "", "", "tCrtU")]
    [InlineData(25, false, "number3", 44, "123", "name_zhiming", "", "tCrtU")]
    [InlineData(0, false, "number1", 44, "123", "", "", "tNormalU")]
    [InlineData(13, true, "number1", 44, "123", "", "", "tNormalU")]
    [InlineData(27, false, "number1", 44, "123", "", "", "tNormalU")]
    [InlineData(-1, true, "number1", 44, "123", "", "", "tNormalU")]
    public void Each_type_is_styled_for_the_local_player_or_another_unit(int type, bool local, string font, int size, string text, string left, string right, string plays)
    {
        // Taken before the emit, since Last compares against it to tell a new component from a
        // reused one.
        int before = M.Components.Count();
        M.Emit(monster.Transform, Vector3.Zero, type, 123, local ? EnumType.ObjectType.MAINPLAYER : (EnumType.ObjectType)3, EnumType.HPType.HP);
        var c = Last(before);
        Assert.True(c.isAdd);
        Assert.Equal(("ui://battleword/" + font, size, text), (c.txtNum!.Font, (int)c.txtNum.FontSize, c.txtNum.Text));
        // The package prefix is added only to a non-empty name, because a side without a picture
        // has an empty Url rather than a bare prefix.
        Assert.Equal((left.Length == 0 ? "" : "ui://battleword/" + left, right.Length == 0 ? "" : "ui://battleword/" + right), (c.imgLftName!.Url, c.imgRightName!.Url));
        Assert.Equal(plays, c.currTrans?.Name);
        // the focus type has its own layout
        Assert.Equal(type == 25 ? (1f, new Vector2(88, 50)) : (1.5f, new Vector2(104, 88)), (c.imgLftName.ScaleX, c.txtNum.Position));
    }

    [Fact]
    public void Hits_on_one_owner_start_0_03_s_apart_and_a_hit_after_they_finished_starts_at_once()
    {
        // All three hits land in the same frame, so any gap between their starts has to come from
        // the manager's count per owner.
        for (int i = 0; i < 3; i++) M.Emit(monster.Transform, Vector3.Zero, 1, 10 + i, (EnumType.ObjectType)3, EnumType.HPType.HP);
        var shown = M.Components.Where(c => c.isAdd).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal(3, M.Counter(monster.Transform));
        var started = new float?[3];
        float t0 = Time.GameTime;
        for (int k = 0; k < 8; k++)
        {
            // Starts are sampled once per frame, so a start is seen up to one frame after it was
            // due. Eight frames of 1/60 s cover about 0.13 s, enough for the third start at 0.06
            // s.
            host.Step();
            for (int i = 0; i < 3; i++)
                if (started[i] == null && World(shown[i]).Y != 0) started[i] = Time.GameTime - t0;
        }
        // Hit i is due at i * 0.03 s and may be seen up to one frame plus 1 ms later. For i = 2
        // that accepts roughly 0.0601 to 0.0777 s.
        for (int i = 0; i < 3; i++)
            Assert.InRange(started[i]!.Value - i * 0.03f, 0.0001f, 1f / 60 + 0.001f);
        Assert.True(host.RunUntil(() => M.ShownCount == 0, 120));
        // The count has to return to zero with the last number, or the next hit on this owner
        // would still be delayed.
        Assert.Equal(0, M.Counter(monster.Transform));
        // the components went back to the pool and the next hit, on a reused one, starts at once
        M.Emit(monster.Transform, Vector3.Zero, 1, 5, (EnumType.ObjectType)3, EnumType.HPType.HP);
        Assert.Equal(3, M.Components.Count());
        var again = M.Components.Single(c => c.isAdd);
        // Compared with its own earlier Y and not with zero, so the check holds wherever a reused
        // node begins.
        float y0 = World(again).Y;
        host.Step();
        Assert.NotEqual(y0, World(again).Y);
    }

    [Fact]
    public void A_number_follows_its_owner_hides_behind_the_camera_and_goes_with_a_destroyed_owner()
    {
        M.Emit(monster.Transform, Vector3.Zero, 3, 99, (EnumType.ObjectType)3, EnumType.HPType.HP);
        var c = M.Components.Single(x => x.isAdd);
        // The anchor is 2.2 units above the owner, projected to the UI and rounded to whole
        // coordinates. The position is already right after the emit, before any step.
        Assert.True(WorldToUI.TryWorldToRoot(cam, new Vector3(0, 2.2f, 0), out var p));
        Assert.Equal(new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), c.Position);
        monster.Transform.Position = new Vector3(2, 0, 0);
        host.Step();
        Assert.True(WorldToUI.TryWorldToRoot(cam, new Vector3(2, 2.2f, 0), out var q));
        Assert.Equal(new Vector2(MathF.Round(q.X), MathF.Round(q.Y)), c.Position);
        // behind the camera: hidden for that frame only
        monster.Transform.Position = new Vector3(0, 0, -30);
        host.Step();
        Assert.False(c.Visible);
        monster.Transform.Position = Vector3.Zero;
        host.Step();
        // Hiding leaves isAdd set: the number keeps its component and can reappear, unlike a
        // released one.
        Assert.True(c.Visible && c.isAdd);

        // Destroyed immediately, so the owner is already gone when the next step updates the
        // number.
        GameObject.DestroyImmediate(monster);
        host.Step();
        Assert.False(c.isAdd);
        Assert.False(c.Visible);
        Assert.Equal(0, M.ShownCount);
        var other = new GameObject("other");
        M.Emit(other.Transform, Vector3.Zero, 1, 1, (EnumType.ObjectType)3, EnumType.HPType.HP);
        // The freed component serves a different owner, so the pool is not split by owner.
        Assert.Same(c, M.Components.Single(x => x.isAdd));
        // a gone owner or a scene without a main camera shows nothing
        M.Emit(monster.Transform, Vector3.Zero, 1, 1, (EnumType.ObjectType)3, EnumType.HPType.HP);
        GameObject.DestroyImmediate(cam.GameObject);
        M.Emit(other.Transform, Vector3.Zero, 1, 1, (EnumType.ObjectType)3, EnumType.HPType.HP);
        // The one left is the earlier number on the second owner. No step ran in between, so it
        // cannot have finished, and neither later emit added to it.
        Assert.Equal(1, M.ShownCount);
    }

    [Fact]
    public void A_flood_of_hits_is_bounded()
    {
        for (int i = 0; i < DamageTextMgr.MaxShown + 50; i++)
            M.Emit(monster.Transform, Vector3.Zero, 1, i, (EnumType.ObjectType)3, EnumType.HPType.HP);
        // The 50 hits over the limit are not shown, and they must not leave the owner's count
        // raised either, which the last assertion checks after the shown ones have ended.
        Assert.Equal(DamageTextMgr.MaxShown, M.ShownCount);
        Assert.True(host.RunUntil(() => M.ShownCount == 0, 600));
        Assert.Equal(0, M.Counter(monster.Transform));

    }

    [Fact]
    public void A_number_whose_animation_the_package_lacks_returns_to_the_pool_at_once()
    {
        // Registers a battleword package whose Main has the world node and its text but no
        // transition to play. With no animation end to wait for, each number must be released
        // during its own emit, so the second hit reuses the first component and only one ever
        // exists.
        UIPackage.AddPackage(UIPackage.FromJson("""{ "name": "battleword", "components": [ { "name": "Main", "children": [ { "type": "component", "name": "world", "children": [ { "type": "text", "name": "txtNum" } ] } ] } ] }"""));
        M.Emit(monster.Transform, Vector3.Zero, 1, 1, (EnumType.ObjectType)3, EnumType.HPType.HP);
        M.Emit(monster.Transform, Vector3.Zero, 1, 2, (EnumType.ObjectType)3, EnumType.HPType.HP);
        Assert.Equal(0, M.ShownCount);
        Assert.Equal(0, M.Counter(monster.Transform));
        Assert.Single(M.Components);
    }
}
