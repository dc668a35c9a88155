/*
 * Checks what one pick-up tick decides and how auto-fight pauses for drops. The fixture places
 * drops at a distance from the local player, Lua globals switch auto-fight (guaji), bag space
 * (bag) and the key cap (keymax), and the tests call ReqItem or StartAutoDropUp directly. Results
 * are read from the requested uids, the request log lines, the auto walk flag and the E_ClickMove
 * targets. Where time matters the host is advanced at 60 frames a second.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>The pick-up tick's decisions and the pause of auto-fight after an elite's death.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PickUpTests : IDisposable
{
    private readonly TargetFixture t = new();
    private readonly List<Vector3> walks = [];
    private readonly LogCapture log = new(thisThreadOnly: true);

    public PickUpTests()
    {
        t.Objects.searchItemRadius = 5;
        t.Objects.getItemCount = 5;
        // The Lua functions read their globals when called, so a test can flip keymax between two
        // ticks. The tip function only records its call, which lets the tests count tips.
        t.Lua("""
            keymax = false
            FourGodManager = { GetIsKeyMax = function() return keymax end }
            QueTextCtrl = { UpdateContent = function(id) Recorder.Add("QueTextCtrl.UpdateContent", id, nil) end }
            """);
        Messenger.AddListener<Vector3, bool>("E_ClickMove", (p, _) => walks.Add(p));
    }

    public void Dispose()
    {
        log.Dispose();
        t.Dispose();
    }

    /// <summary>
    /// Keeps only the log lines of sent requests. The number at the end is the kind of request, not
    /// a count: 1 for a key, 2 in auto-fight, 3 outside it.
    /// </summary>
    private string[] Lines => log.Entries.Select(e => e.Message).Where(m => m.StartsWith("拾取掉落物", StringComparison.Ordinal)).ToArray();

    private bool Walking => t.Objects.IsMainPlayerInAutoDropUp();

    /// <summary>
    /// The cases differ in reach and choice. With radius 5, auto-fight takes only the nearest of
    /// two drops in reach, uid 2, and ignores one at 15; with radius 3 it walks to one at 6.
    /// Outside auto-fight the drops go by uid, not distance: uids 1 to 5 lie at 4.5 down to 2.5,
    /// and a count of 3 takes 1, 2 and 3, the farthest. A hidden drop uses up no place, and a count
    /// of 0 still takes one.
    /// </summary>
    public enum Case { Wedding, AutoFar, AutoWalk, AutoInReach, Manual, FullBag, CountZero, ManualSkipsHidden, NoDrops }

    [Theory]
    [InlineData(Case.Wedding, new long[0], "", false, false)]
    [InlineData(Case.NoDrops, new long[0], "", false, false)]
    [InlineData(Case.AutoFar, new long[0], "", false, false)]
    [InlineData(Case.AutoWalk, new long[0], "", true, true)]
    [InlineData(Case.AutoInReach, new long[] { 2 }, "拾取掉落物2", true, false)]
    [InlineData(Case.Manual, new long[] { 1, 2, 3 }, "拾取掉落物3", false, false)]
    [InlineData(Case.FullBag, new long[0], "", false, false)]
    [InlineData(Case.CountZero, new long[] { 1 }, "拾取掉落物3", false, false)]
    [InlineData(Case.ManualSkipsHidden, new long[] { 2, 3, 4 }, "拾取掉落物3", false, false)]
    public void A_tick_asks_for_the_drops_the_mode_allows(Case c, long[] requested, string line, bool walking, bool walked)
    {
        // The walk flag starts raised, so an expected false shows that the tick lowered it. The
        // wedding and no-drops cases lower it themselves, and there false shows that the tick did
        // not raise it.
        t.Objects.SetMainPlayerAutoDropUp(true);
        switch (c)
        {
            case Case.Wedding:
                t.Objects.mainPlayerData.baseData.showData.weddingStatus = 1;
                t.Drop(1, 1);
                t.Lua("guaji = true");
                t.Objects.SetMainPlayerAutoDropUp(false);
                break;
            case Case.NoDrops:
                t.Objects.SetMainPlayerAutoDropUp(false);
                break;
            case Case.AutoFar:
                t.Lua("guaji = true");
                t.Drop(15, 1);
                break;
            case Case.AutoWalk:
                t.Objects.searchItemRadius = 3;
                t.Lua("guaji = true");
                t.Drop(6, 1);
                break;
            case Case.AutoInReach:
                t.Lua("guaji = true");
                t.Drop(4, 1);
                t.Drop(2, 2);
                break;
            case Case.Manual:
                t.Objects.getItemCount = 3;
                for (int i = 1; i <= 5; i++) t.Drop(5 - i * 0.5f, i);
                break;
            case Case.FullBag:
                t.Lua("bag = false");
                t.Drop(1, 1);
                break;
            case Case.CountZero:
                t.Objects.getItemCount = 0;
                t.Drop(1, 1);
                t.Drop(2, 2);
                break;
            case Case.ManualSkipsHidden:
                t.Objects.getItemCount = 3;
                for (int i = 1; i <= 5; i++) t.Drop(i * 0.5f, i);
                t.Objects.itemDic[1].SetActive(false);
                break;
        }
        t.Objects.ReqItem();
        t.Lua("bag = nil");

        Assert.Equal(requested, line.Length == 0 ? [] : t.Objects.reqItemUids.ToArray());
        Assert.Equal(line.Length == 0 ? [] : [line], Lines);
        Assert.Equal(walking, Walking);
        Assert.Equal(walked ? [new Vector3(6, 0, 0)] : [], walks);
    }

    /// <summary>
    /// A request does not mark its drop as done, so the second tick sends it again. The uid list
    /// still holds 7 once, because it is not carried over from one tick to the next.
    /// </summary>
    [Fact]
    public void A_drop_that_is_not_answered_is_asked_for_again_on_the_next_tick()
    {
        t.Lua("guaji = true");
        t.Drop(1, 7);
        t.Objects.ReqItem();
        t.Objects.ReqItem();
        Assert.Equal(["拾取掉落物2", "拾取掉落物2"], Lines);
        Assert.Equal([7L], t.Objects.reqItemUids);
    }

    /// <summary>
    /// Ten ticks 15 frames apart cover 2.5 seconds and give one tip. Another 300 frames pass the
    /// five-second limit, so the next tick may show the second one.
    /// </summary>
    [Fact]
    public void Keys_at_their_cap_stay_on_the_ground_with_the_tip_at_most_once_every_five_seconds()
    {
        Globals.Instance.curSceneType = (EnumType.SceneType)19;
        t.Lua("guaji = true keymax = true");
        t.Drop(1, 1, tempID: ObjectManager.KeyTempID);
        for (int i = 0; i < 10; i++)
        {
            t.Objects.ReqItem();
            t.F.Host.Run(15);
        }
        Assert.Single(Recorder.Calls, c => c.Name == "QueTextCtrl.UpdateContent");
        Assert.False(Walking);
        Assert.Empty(Lines);
        t.F.Host.Run(5 * 60);
        t.Objects.ReqItem();
        Assert.Equal(2, Recorder.Calls.Count(c => c.Name == "QueTextCtrl.UpdateContent"));

        // below the cap a key is requested as a key; outside auto-fight the cap stops the whole request
        t.Lua("keymax = false");
        t.Objects.ReqItem();
        Assert.Equal(["拾取掉落物1"], Lines);
        t.Lua("guaji = false keymax = true");
        // This drop is nearer and has no key id, yet it is not requested either.
        t.Drop(0.5f, 2);
        t.Objects.ReqItem();
        Assert.Single(Lines);
    }

    /// <summary>
    /// Runs one frame after adding the component, so that its start-up is over before a test looks
    /// at Enabled.
    /// </summary>
    private AIManager LocalAI()
    {
        var ai = t.Me.AddComponent<AIManager>();
        t.F.Host.Step();
        return ai;
    }

    /// <summary>
    /// With guaji unset the call leaves the AI running. With it set, the AI goes off at once and is
    /// still off after 27 frames (0.45 seconds), then back on after 33 (0.55 seconds).
    /// </summary>
    [Fact]
    public void A_pause_without_drops_reopens_auto_fight_after_half_a_second()
    {
        var ai = LocalAI();
        t.Objects.StartAutoDropUp();
        Assert.True(ai.Enabled);
        t.Lua("guaji = true");
        t.Objects.StartAutoDropUp();
        Assert.False(ai.Enabled);
        t.F.Host.Run(27);
        Assert.False(ai.Enabled);
        t.F.Host.Run(6);
        Assert.True(ai.Enabled);
    }

    /// <summary>
    /// The check comes after half a second and, finding a drop, waits three more: off at 207 frames
    /// (3.45 seconds), on at 213 (3.55 seconds).
    /// </summary>
    [Fact]
    public void A_pause_with_drops_reopens_three_seconds_after_the_check_only_if_auto_fight_is_still_on()
    {
        var ai = LocalAI();
        t.Lua("guaji = true");
        t.Drop(3, 1);
        t.Objects.StartAutoDropUp();
        t.F.Host.Run(60 * 3 + 27);
        Assert.False(ai.Enabled);
        t.F.Host.Run(6);
        Assert.True(ai.Enabled);

        t.Objects.StartAutoDropUp();
        t.F.Host.Run(60);
        // Auto-fight is switched off after the check but before the wait is over. The AI stays
        // off, so the flag is read again at the end.
        t.Lua("guaji = false");
        t.F.Host.Run(60 * 3);
        Assert.False(ai.Enabled);
        Assert.Equal(1, t.Objects.GetCurShowDropItemCount());
        t.Objects.itemDic[1].SetActive(false);
        Assert.Equal(0, t.Objects.GetCurShowDropItemCount());
    }
}
