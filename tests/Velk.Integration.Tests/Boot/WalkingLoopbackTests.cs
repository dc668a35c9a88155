using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Navigation;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>The local player walking in map 1001 against the scripted game server.</summary>
[Collection("boot")]
public sealed class WalkingLoopbackTests
{
    [Fact]
    public async Task Keys_walk_the_player_the_server_records_the_reports_and_its_moves_set_the_speed_and_place_the_player()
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
        Assert.True(c.StepUntil(() => Count() >= 4, 10_000), "reports: " + Count() + "\n" + c.Errors);
        c.Host.Input.ReleaseKey(KeyCode.W);
        // the first report of the visit made the server send the walking speed
        Assert.True(c.StepUntil(() => agent.Speed == MoveFeature.WalkSpeed, 5_000), "speed " + agent.Speed);
        c.StepUntil(() => false, 600);
        var walked = root.Transform.Position;
        Assert.True(walked.Z > start.Z + 1f, "walked to " + walked);
        Assert.Equal(start.X, walked.X, 2);

        List<(long Uid, float X, float Y, float Z, bool Flag)> reports = [];
        c.World.Run(() => reports = moves.Reports.ToList());
        Assert.True(reports[0].Flag, "the first report of a run is flagged");
        Assert.All(reports, r => Assert.Equal(LuaManager.Object!.GetMainPlayerData().baseData.showData.uid, r.Uid));
        // the last report is the resting position, and the server keeps it
        var session = c.World.Sessions.Single();
        Assert.Equal(walked.Z, reports[^1].Z, 2);
        Assert.Equal(walked.Z, session.Z, 2);

        c.World.Run(() => MoveFeature.SendMove(session, 2, 3, 0, -3, 0, 90));
        Assert.True(c.StepUntil(() => root.Transform.Position == new Vector3(3, 0, -3), 5_000), "at " + root.Transform.Position);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 1);
    }
}
