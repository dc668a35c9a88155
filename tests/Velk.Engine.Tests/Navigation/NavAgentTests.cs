/*
 * Drives NavAgent over a 10 by 6 grid of 1 m cells with a short wall in the middle. The
 * constructor registers the grid with the host's NavWorld first, so that an agent can attach to it
 * when enabled. Agent makes the walkers; the tests then set destinations, step the host and read
 * position, remaining distance and path. Positions are mostly compared exactly, since an agent
 * must end on its target and not just near it. The height test uses a host and grid of its own.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly NavGrid _grid;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The wall is column 4 in rows 2 to 4, which is x 4 to 5 and z -2 to -5 in the world. Rows 0,
    /// 1 and 5 are the ways past it.
    /// </summary>
    private static readonly string[] Map = [
        "..........",
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        ".........."];

    public NavAgentTests()
    {
        _grid = NavGridTests.Build(Map);
        _host.World.GetSystem<NavWorld>().AddGrid(_grid);
    }

    private NavAgent Agent(Vector3 at, float speed = 4, float acceleration = NavAgent.InstantAcceleration)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        // The object is inactive while the component is added and set up, so enabling, which maps
        // the agent onto the grid, happens last and with every setting in place.
        go.SetActive(false);
        var a = go.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = acceleration;
        go.SetActive(true);
        return a;
    }

    [Theory]
    [InlineData(60f, 8f)]
    [InlineData(10f, 8f)]
    [InlineData(10f, NavAgent.InstantAcceleration)]
    public void The_agent_lands_exactly_on_the_end_whatever_the_frame_rate(float fps, float acceleration)
    {
        var a = Agent(new Vector3(1.5f, 0, -3.5f), acceleration: acceleration);
        // Off the centre of its cell, (8.5, -3.5), so an end snapped to cell centres would fail.
        var target = new Vector3(8.25f, 0, -3.75f);
        Assert.True(a.SetDestination(target));
        Assert.True(a.HasPath);
        // At 10 frames a second and speed 4 a full step is 0.4 m, so the last step must be cut to
        // the distance left for exact equality to hold.
        Assert.True(_host.RunUntil(() => a.Transform.Position == target, 600, 1f / fps));
        Assert.Equal(0f, a.RemainingDistance);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // Further frames must not push the agent past the end once it has arrived.
        _host.Run(5, 1f / fps);
        Assert.Equal(target, a.Transform.Position);
        NavGridTests.AssertWalkable(_grid, -1, a.Path);
    }

    [Fact]
    public void Acceleration_zero_stands_still_and_stopping_holds_the_agent()
    {
        var a = Agent(new Vector3(0.5f, 0, -0.5f), acceleration: 0);
        a.Destination = new Vector3(8.5f, 0, -0.5f);
        _host.Run(30);
        Assert.Equal(new Vector3(0.5f, 0, -0.5f), a.Transform.Position);
        // The path is planned all the same: 8.5 - 0.5 = 8 m remain, but the speed never leaves
        // zero.
        Assert.Equal(8f, a.RemainingDistance, 4);

        var b = Agent(new Vector3(0.5f, 0, -1.5f));
        b.Destination = new Vector3(8.5f, 0, -1.5f);
        b.IsStopped = true;
        _host.Run(10);
        Assert.Equal(0.5f, b.Transform.Position.X);
        // No new destination is set, so the stopped agent must have kept its path.
        b.IsStopped = false;
        _host.Run(10);
        Assert.True(b.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void A_move_made_by_someone_else_is_a_warp_that_keeps_the_destination()
    {
        var a = Agent(new Vector3(0.5f, 0, -0.5f));
        var target = new Vector3(8.5f, 0, -5.5f);
        a.Destination = target;
        _host.Run(3);
        // Set 1.5 m above the floor and 1 m short of the target (8.5 - 7.5). No frame runs before
        // the checks that follow.
        a.Transform.Position = new Vector3(7.5f, 1.5f, -5.5f);
        // seen at once: re-mapped onto the cell top, planned again from there
        Assert.Equal(1f, a.RemainingDistance, 4);
        Assert.Equal(new Vector3(7.5f, 0, -5.5f), a.Transform.Position);
        Assert.Equal(target, a.Destination);
        Assert.Equal(new Vector3(7.5f, 0, -5.5f), a.Path.GetCorner(0));

        Assert.True(a.Warp(new Vector3(1.5f, 0, -5.5f)));
        Assert.True(a.HasPath, $"{a.Transform.Position} {a.Path.CornerCount} {a.PathStatus}");
        // The destination survives the warp, so the distance is 8.5 - 1.5 = 7.
        Assert.Equal(7f, a.RemainingDistance, 4);
        // x 40 lies 30 m past the grid's edge at x 10. A refused warp leaves the agent where it
        // was.
        Assert.False(a.Warp(new Vector3(40, 0, 0)));
        Assert.Equal(new Vector3(1.5f, 0, -5.5f), a.Transform.Position);
    }

    [Fact]
    public void Enabled_off_the_grid_the_agent_is_not_on_it_and_plans_nothing()
    {
        // The grid covers x 0 to 10 and z -6 to 0, so its nearest point is about 36 m away.
        var a = Agent(new Vector3(30, 0, 30));
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(1.5f, 0, -1.5f)));
        Assert.False(a.HasPath);
        // Without a path, Destination reads as the agent's own position.
        Assert.Equal(new Vector3(30, 0, 30), a.Destination);
        _host.Run(3);
        Assert.Equal(new Vector3(30, 0, 30), a.Transform.Position);
        // brought within 2 m of the grid it attaches there
        a.Transform.Position = new Vector3(0.5f, 1f, 1f);
        // The nearest grid point is (0.5, 0, 0), 1 m down and 1 m across: about 1.41 m, inside the
        // limit.
        Assert.True(a.IsOnNavMesh);
        Assert.Equal(new Vector3(0.5f, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void Enabling_puts_the_object_on_the_grid_and_disabling_frees_it()
    {
        var a = Agent(new Vector3(2.5f, 1.5f, 0.5f));
        Assert.True(a.IsOnNavMesh);
        // The start is 1.5 m above the grid and 0.5 m beside it, about 1.58 m off, so enabling
        // moves it to the edge.
        Assert.Equal(new Vector3(2.5f, 0, 0), a.Transform.Position);
        a.Destination = new Vector3(8.5f, 0, -0.5f);
        a.Speed = 2;
        a.Enabled = false;
        Assert.False(a.HasPath);
        // While disabled, the agent no longer pulls a moved object back to the grid.
        a.Transform.Position = new Vector3(50, 0, 0);
        _host.Run(3);
        Assert.Equal(new Vector3(50, 0, 0), a.Transform.Position);
        Assert.Equal(2, a.Speed);
    }

    [Fact]
    public void Reading_the_destination_gives_the_mapped_end_and_the_agent_goes_round_walls()
    {
        var a = Agent(new Vector3(2.5f, 0, -3.5f));
        a.Destination = new Vector3(6.5f, 0, -3.5f);
        Assert.Equal(new Vector3(6.5f, 0, -3.5f), a.Destination);
        // The straight line crosses the wall cell in column 4, row 3, so the path needs at least
        // one bend.
        Assert.True(a.Path.CornerCount > 2);
        // 1 m past the edge is near enough to map, and the getter returns the mapped point, not
        // the one assigned.
        a.Destination = new Vector3(11f, 0, -3.5f);
        Assert.Equal(new Vector3(10f, 0, -3.5f), a.Destination);
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(a.Transform.Position, a.Destination);
        Assert.Equal(0, a.RemainingDistance);
    }

    [Fact]
    public void An_obstacle_dropped_across_the_path_makes_the_agent_plan_again()
    {
        // Speed 1 keeps the agent well short of the block when it appears.
        var a = Agent(new Vector3(0.5f, 0, -0.5f), speed: 1);
        a.Destination = new Vector3(9.5f, 0, -0.5f);
        Assert.Equal(2, a.Path.CornerCount);
        var o = new GameObject("block").AddComponent<NavObstacle>();
        o.Transform.Position = new Vector3(5.5f, 0, -1f);
        // Grown by the 0.5 m agent radius, the block spans x 4.9 to 6.1 and z -2 to 0. That closes
        // column 5 in rows 0 and 1, and with the wall below it only row 5 still leads across.
        o.Size = new Vector3(0.2f, 1, 1f);
        o.Carve = true;
        _host.Step();
        Assert.True(_grid.IsCarved(5, 0));
        Assert.True(a.Path.CornerCount > 2);
        NavGridTests.AssertWalkable(_grid, -1, a.Path);
        Assert.True(_host.RunUntil(() => a.Transform.Position == new Vector3(9.5f, 0, -0.5f), 900));
    }

    [Fact]
    public void Heights_follow_the_cells()
    {
        using var host = new HeadlessHost();
        var nav = host.World.GetSystem<NavWorld>();
        // Each cell is 0.2 m above the last, within Build's default climb limit of 0.4.
        nav.AddGrid(NavGridTests.Build(["....."], [[0, 0.2f, 0.4f, 0.6f, 0.8f]]));
        var go = new GameObject("w");
        var a = go.AddComponent<NavAgent>();
        a.Acceleration = NavAgent.InstantAcceleration;
        a.Speed = 1;
        a.Warp(new Vector3(0.5f, 0, -0.5f));
        a.Destination = new Vector3(4.5f, 0.8f, -0.5f);
        var seen = new List<float>();
        // The condition also samples the height each time it is evaluated, which records the climb
        // on the way.
        host.RunUntil(() => { seen.Add(go.Transform.Position.Y); return a.RemainingDistance == 0; }, 600);
        // 0.4 is the height of the middle cell.
        Assert.Contains(0.4f, seen);
        Assert.Equal(0.8f, go.Transform.Position.Y);
    }
}
