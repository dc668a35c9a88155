/*
 * Checks SceneWorld's timers without real waiting: After and Every queue actions, and Advance runs
 * those that fall due, with Now set to each action's own time.
 */
using Velk.LocalServers.Game.Scenario;

namespace Velk.Tools.Tests.Game;

public sealed class SceneWorldTests
{
    [Fact]
    public void Timed_actions_run_in_time_order_at_their_own_time_and_repeat_while_asked()
    {
        using var world = new SceneWorld();
        var seen = new List<(string, double)>();
        world.After(0.5, () => seen.Add(("b", world.Now)));
        world.After(0.2, () => seen.Add(("a", world.Now)));
        // Runs at 0.2 and queues for 0.3, which the same Advance must still reach.
        world.After(0.2, () => world.After(0.1, () => seen.Add(("chained", world.Now))));
        var ticks = 0;
        // Ticks at 0.25, 0.5 and 0.75; the third returns false, so none follows at 1.0. At 0.5,
        // "b" was queued earlier and runs first.
        world.Every(0.25, () => { seen.Add(("tick", world.Now)); return ++ticks < 3; });

        world.Advance(0.1);
        Assert.Empty(seen);
        world.Advance(1.0);
        Assert.Equal(["a", "tick", "chained", "b", "tick", "tick"], seen.Select(s => s.Item1));
        Assert.Equal([0.2, 0.25, 0.3, 0.5, 0.5, 0.75], seen.Select(s => Math.Round(s.Item2, 6)));
        Assert.Equal(1.1, world.Now, 6);
    }

    [Fact]
    public void A_failing_action_is_contained_and_the_clock_goes_on()
    {
        using var world = new SceneWorld();
        var ran = false;
        // The exception must not come out of Advance or keep the action at 0.2 from running.
        world.After(0.1, () => throw new InvalidOperationException("boom"));
        world.After(0.2, () => ran = true);
        world.Advance(1);
        Assert.True(ran);
    }
}
