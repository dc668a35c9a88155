/*
 * Drives the local player by a held key, by a move the server sends and by the task button, and
 * after each checks the player's transform. Client and server step together through StepUntil, and
 * server state is read inside c.World.Run. The stages build on each other: the key walk must have
 * come to rest before its last report is compared with the server session, and only then does the
 * server's move displace the player, which sets the starting point of the task walk.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Navigation;
using Velk.Client.Scene;
using Velk.Engine.UI;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>The local player walking in map 1001 against the scripted game server.</summary>
[Collection("boot")]
public sealed class WalkingLoopbackTests
{
    /// <summary>
    /// Searches depth first and returns the component that directly holds the child, not the child
    /// itself; null when no branch has it.
    /// </summary>
    private static UIComponent? FindWith(UIComponent c, string child)
    {
        if (c.GetChild(child) != null) return c;
        foreach (var o in c.Children)
            if (o is UIComponent k && FindWith(k, child) is { } found) return found;
        return null;
    }

    [Fact]
    public async Task Keys_walk_the_player_the_server_records_the_reports_its_moves_set_the_speed_and_place_the_player_and_the_task_button_walks_behind_the_arrow()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        await using var _ = c;
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        c.Boot();
        Assert.True(c.StepUntil(() => entered), "no arrival in 1001\n" + c.Errors);
        c.Host.Run(10);
        var moves = c.World.Features.OfType<MoveFeature>().Single();
        var root = LuaManager.Object!.GetMainPlayerData().mySelf!;
        var agent = root.GetComponent<NavAgent>()!;
        var start = root.Transform.Position;

        c.Host.Input.PressKey(KeyCode.W);
        int Count() { int n = 0; c.World.Run(() => n = moves.Reports.Count); return n; }
        // Four reports are the least the interval check can use: without the first and the last,
        // two remain, which give one gap.
        Assert.True(c.StepUntil(() => Count() >= 4, 10_000), "reports: " + Count() + "\n" + c.Errors);
        c.Host.Input.ReleaseKey(KeyCode.W);
        // the first report of the visit made the server send the walking speed
        Assert.True(c.StepUntil(() => agent.Speed == MoveFeature.WalkSpeed, 5_000), "speed " + agent.Speed);
        // The condition is never true, so this steps for the whole limit and lets the player stop
        // and the final report arrive before the position is read.
        c.StepUntil(() => false, 600);
        var walked = root.Transform.Position;
        Assert.True(walked.Z > start.Z + 1f, "walked to " + walked);
        Assert.Equal(start.X, walked.X, 2);

        List<(long Uid, float X, float Y, float Z, bool Flag, double Time)> reports = [];
        c.World.Run(() => reports = moves.Reports.ToList());
        Assert.True(reports[0].Flag, "the first report of a run is flagged");
        // while it runs straight the reports come 0.3 s apart (the server's clock keeps step with the client's frames)
        var running = reports.Skip(1).SkipLast(1).ToList();
        Assert.True(running.Count >= 2, "reports while running: " + running.Count);
        for (int i = 1; i < running.Count; i++)
        {
            Assert.False(running[i].Flag);
            // At 60 frames a second this allows two frames early and three late, about 0.267 to
            // 0.35 s.
            Assert.InRange(running[i].Time - running[i - 1].Time, 0.3 - 2.0 / 60, 0.3 + 3.0 / 60);
        }
        Assert.All(reports, r => Assert.Equal(LuaManager.Object!.GetMainPlayerData().baseData.showData.uid, r.Uid));
        // the last report is the resting position, and the server keeps it
        var session = c.World.Sessions.Single();
        Assert.Equal(walked.Z, reports[^1].Z, 2);
        Assert.Equal(walked.Z, session.Z, 2);

        c.World.Run(() => MoveFeature.SendMove(session, 2, 3, 0, -3, 0, 90));
        // The 3, 0, -3 sent above must come back as the exact position, and the 90 as the turn
        // about Y.
        Assert.True(c.StepUntil(() => root.Transform.Position == new Vector3(3, 0, -3), 5_000), "at " + root.Transform.Position);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 1);

        // the task button walks to the task's point behind the guide arrow, which goes when the walk ends
        var main = FindWith(UIStage.Inst, "btnTask")!;
        var task = main.GetChild("btnTask")!;
        var on = task.LocalToScreen(new Vector2(task.Width / 2, task.Height / 2));
        c.Host.Input.Touch(1, TouchPhase.Began, on);
        // One frame has to pass between the two phases so that the client sees the finger down
        // before it lifts.
        c.Host.Step();
        c.Host.Input.Touch(1, TouchPhase.Ended, on);
        // Waiting for the arrow to show first keeps the next wait from passing on an arrow that
        // was never switched on.
        Assert.True(c.StepUntil(() => root.GetComponent<NavAnimation>()?.navAniObj is { ActiveSelf: true }, 5_000), "no guide arrow");
        Assert.True(c.StepUntil(() => root.GetComponent<NavAnimation>()!.navAniObj is { ActiveSelf: false }, 10_000), "the arrow stays after the walk");
        // The walk starts at (3, 0, -3), about 11.2 from the point, so ending within 1.7 proves
        // that the player moved.
        Assert.True(Vector3.Distance(root.Transform.Position, new Vector3(5, 0, 8)) <= 1.5f + 0.2f, "ended at " + root.Transform.Position);
    }
}
