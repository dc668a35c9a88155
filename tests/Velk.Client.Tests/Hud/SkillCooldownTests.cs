/*
 * Checks the cooldown list that SkillManager keeps for each animation state. The constructor puts
 * two skill rows into the shared DataManager and records E_SkillCD broadcasts in announced. Each
 * test builds a manager as main player or robot, starts cooldowns with SetSkillCD and steps the
 * headless host until IsSkillInCD turns false. The rows and the listener live in process-wide
 * objects, so Dispose takes them out again.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Hud;

[Collection(ProcessWideCollection.Name)]
public sealed class SkillCooldownTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(EnumType.AniStateType, int)> announced = [];
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added.
    /// </summary>
    private readonly Callback<EnumType.AniStateType, int> listener;

    public SkillCooldownTests()
    {
        DataManager.Instance.skillDataDic[1011] = new SkillData { cdTime = 5 };
        DataManager.Instance.skillDataDic[1012] = new SkillData { cdTime = 8 };
        listener = (s, cd) => announced.Add((s, cd));
        Messenger.AddListener("E_SkillCD", listener);
    }

    public void Dispose()
    {
        Messenger.RemoveListener("E_SkillCD", listener);
        DataManager.Instance.skillDataDic.Remove(1011);
        DataManager.Instance.skillDataDic.Remove(1012);
        host.Dispose();
    }

    private SkillManager Manager(bool main)
    {
        var m = new GameObject("p").AddComponent<SkillManager>();
        m.bMainPlayer = main;
        return m;
    }

    /// <summary>Steps frames of dt seconds until the state is ready; answers the seconds it took.</summary>
    private float UntilReady(SkillManager m, EnumType.AniStateType s, float dt)
    {
        float start = Time.GameTime;
        // The frame cap ends the loop if a cooldown never finishes; the time returned is then far
        // outside the expected range.
        for (int i = 0; i < 10_000 && m.IsSkillInCD(s); i++) host.Step(dt);
        return Time.GameTime - start;
    }

    [Theory]
    [InlineData(1f / 60, 5f, 5.1f)]
    [InlineData(0.3f, 5f, 6.1f)] // each step waits for a whole second from the frame of the step before
    public void A_cooldown_counts_down_in_whole_seconds_from_each_step(float dt, float min, float max)
    {
        var m = Manager(true);
        host.Step();
        m.SetSkillCD(EnumType.AniStateType.Skill01, 1011);
        Assert.True(m.IsSkillInCD(EnumType.AniStateType.Skill01));
        // A step needs a full second since the last one. At 0.3 s a frame that takes four frames,
        // 1.2 s, so five steps take about 6 s instead of 5.
        Assert.InRange(UntilReady(m, EnumType.AniStateType.Skill01, dt), min, max);
        Assert.Equal([(EnumType.AniStateType.Skill01, 5)], announced);
    }

    [Fact]
    public void Frames_longer_than_a_second_step_once_per_frame()
    {
        var m = Manager(true);
        host.Step();
        m.SetSkillCD(EnumType.AniStateType.Skill02, 1012);
        // Without the higher limit the clock could shorten the 3 s frame. The count still falls by
        // just one, from 8 to 7.
        World.Current!.Clock.MaximumDeltaTime = 5f;
        host.Step(3f);
        Assert.Equal(7, m.skillList!.Single().cdTime);
    }

    [Fact]
    public void Restarts_replace_the_remaining_time_and_a_reset_ends_it_without_an_entry_of_its_own()
    {
        var m = Manager(true);
        host.Step();
        m.SetSkillCD(EnumType.AniStateType.Skill01, 1011);
        host.Step(1.5f);
        m.SetSkillCD(EnumType.AniStateType.Skill01, 1012);
        // The second start reuses the entry of the same state, so Single holds, and it takes the
        // full 8 s of the new skill.
        Assert.Equal((8, 8), (m.skillList!.Single().cdTime, m.skillList!.Single().totalCdTime));

        m.ResetSkillCD(EnumType.AniStateType.Skill01, 1011);
        Assert.False(m.IsSkillInCD(EnumType.AniStateType.Skill01));
        // The reset also rewrites the total from the row it is given, 5 for skill 1011, although
        // nothing remains to count.
        Assert.Equal(5, m.skillList.Single().totalCdTime);
        m.ResetSkillCD(EnumType.AniStateType.Jump, 1011);
        Assert.Single(m.skillList);
        Assert.False(m.IsSkillInCD(EnumType.AniStateType.Jump));

        // a skill without a row: ready at once, still announced with 0
        announced.Clear();
        m.SetSkillCD(EnumType.AniStateType.Skill03, 4242);
        Assert.False(m.IsSkillInCD(EnumType.AniStateType.Skill03));
        Assert.Equal([(EnumType.AniStateType.Skill03, 0)], announced);
    }

    [Fact]
    public void A_robots_manager_counts_down_silently_and_ignores_given_lengths()
    {
        var m = Manager(false);
        host.Step();
        m.SetSkillCD(EnumType.AniStateType.Skill01, 1011);
        m.SetSkillCD(EnumType.AniStateType.Skill02, 1012, 30);
        Assert.True(m.IsSkillInCD(EnumType.AniStateType.Skill01));
        // With an explicit length the call starts no cooldown at all here, not even the 8 s from
        // the row.
        Assert.False(m.IsSkillInCD(EnumType.AniStateType.Skill02));
        Assert.Empty(announced);

        var main = Manager(true);
        main.SetSkillCD(EnumType.AniStateType.Skill02, 1012, 30);
        Assert.Equal([(EnumType.AniStateType.Skill02, 30)], announced);
        // For the main player the given 30 takes precedence over the row's 8.
        Assert.Equal(30, main.skillList!.Single().cdTime);
    }
}
