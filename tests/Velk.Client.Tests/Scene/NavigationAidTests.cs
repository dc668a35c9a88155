/*
 * Checks, over hand-built walking grids, the scene manager's ground, path and arrow services and
 * the text files NavExport writes. NavigationAidTests adds a walled floor and a separate deck in
 * its constructor and steps the host once; its tests then call the manager or the player's
 * NavAnimation. NavExportTests lays out a two by two grid, points the profile at a temporary
 * folder and compares what Exp and Command leave behind. Between them the classes change
 * process-wide state such as Messenger, NavWorld.Current and Application.Profile, so they share a
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using System.Text;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Tests.Actors;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>The scene manager's navigation services, the guide arrow and the grid export.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class NavigationAidTests : IDisposable
{
    private readonly WalkFixture w = new(withGrid: false);
    private readonly SceneManager scene;
    private readonly NavWorld nav;
    private readonly List<(Vector3, bool)> clicks = [];

    public NavigationAidTests()
    {
        // Registered first, because the next line takes the same manager back through
        // LuaManager.Scene.
        AppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene);
        scene = LuaManager.Scene!;
        nav = NavWorld.Current!;
        // a floor at 0 from x -10 to 10 with a wall at x 2 (rows 0-15 open below z -6), and a raised deck at 3 m
        var floor = new NavGrid(-10, 10, 1f, 20, 20);
        // Column 12 starts at x -10 + 12 = 2 and rows run from z 10 downward, so row 15 ends at z
        // -6. Rows 16 to 19 are the gap a path has to use.
        for (int r = 0; r < 16; r++) floor.SetCell(12, r, -1, 0);
        nav.AddGrid(floor);
        var deck = new NavGrid(20, 10, 1f, 5, 5);
        // The deck spans x 20 to 25 and z 10 to 5, while the floor ends at x 10, so no cells of
        // the two grids touch.
        for (int c = 0; c < 5; c++) for (int r = 0; r < 5; r++) deck.SetCell(c, r, 0, 3f);
        nav.AddGrid(deck);
        Messenger.AddListener<Vector3, bool>("E_ClickMove", (p, t) => clicks.Add((p, t)));
        w.Host.Step();
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_task_walk_goes_out_as_a_task_click_and_the_stop_distance_is_the_scripts()
    {
        scene.GoTargetPos(new Vector3(1, 0, 2));
        Assert.Equal([(new Vector3(1, 0, 2), true)], clicks);
        scene.SetStopDistance(3.5f);
        Assert.Equal(3.5f, Globals.Instance.npcStopDistance);
        // NaN is ignored: the 3.5 set before it has to survive.
        scene.SetStopDistance(float.NaN);
        Assert.Equal(3.5f, Globals.Instance.npcStopDistance);
    }

    [Fact]
    public void The_ground_point_under_a_position_and_none_over_a_hole()
    {
        var hole = new GameObject("hole");
        // The lookup goes straight down: from y 40 it lands on the ground at 0, with x and z
        // unchanged.
        Assert.Equal(new Vector3(3, 0, -2), scene.CalTargetPos(new Vector3(3, 40, -2)));
        // the fixture's ground is 100 m across: beyond it nothing
        Assert.Equal(Vector3.Zero, scene.CalTargetPos(new Vector3(80, 1, 0)));
        // A coordinate that is not a number gives the same zero answer as a miss.
        Assert.Equal(Vector3.Zero, scene.CalTargetPos(new Vector3(float.NaN, 1, 0)));
        GameObject.Destroy(hole);
    }

    [Theory]
    [InlineData(-5, 0, 5, false)]      // round the wall
    [InlineData(-5, 2.5f, 5, false)]   // above the floor: found again at the floor's height
    [InlineData(21, 3, 8, true)]       // the deck is another grid: no path leads there
    [InlineData(0, 0, 0, true)]        // the zero point is no target
    [InlineData(60, 0, 60, true)]      // off every grid
    public void The_path_check_leaves_the_agent_as_it_was(float x, float y, float z, bool invalid)
    {
        // The start is right of the wall and the valid targets are left of it at the same z, so a
        // path must run down past z -6 and up again.
        w.Root.Transform.Position = new Vector3(6, 0, 5);
        // Switched off beforehand so that a check which enables the agent and does not restore it
        // is noticed.
        w.Agent.Enabled = false;
        w.Host.Step();
        Assert.Equal(invalid, scene.IsInvalidPath(new Vector3(x, y, z)));
        Assert.False(w.Agent.Enabled);
        if (!invalid)
        {
            var corners = scene.GetNavPathCorners();
            // The start, at least one turn at the wall's open end and the target make three; a
            // line straight through the wall would have two.
            Assert.True(corners.Length >= 3, "a path round the wall has corners");
            // For the row with y 2.5 this still expects y 0: the path ends at the grid's height,
            // not at the height asked for.
            Assert.Equal(new Vector3(-5, 0, 5), corners[^1]);
            scene.ResetPath();
            Assert.Empty(scene.GetNavPathCorners());
        }
    }

    [Fact]
    public void Without_a_local_player_every_path_is_invalid_and_the_arrow_is_not_made()
    {
        // With no local player the target that is valid in the test above must be refused, and the
        // two arrow calls must neither throw nor add a NavAnimation.
        w.F.Objects.mainPlayerData.mySelf = null;
        Assert.True(scene.IsInvalidPath(new Vector3(-5, 0, 5)));
        scene.PointToTarget(0, new Vector3(5, 0, 8));
        scene.HideNavAni();
        Assert.Null(w.Root.GetComponent<NavAnimation>());
    }

    [Fact]
    public void The_guide_arrow_follows_the_player_turns_toward_its_target_and_hides_on_request()
    {
        var assets = new TestAssetSource();
        var template = new GameObject("arrow template");
        // An inactive template shows that the arrow is activated after it is made, since its
        // active state is asserted below.
        template.SetActive(false);
        assets.Assets["effect/changjing/fx_zhixianjiantou"] = template;
        new GameObject("AssetPump").AddComponent<AssetPump>().source = assets;
        var holder = new GameObject("MainPlayerPoint");
        // The arrow is expected beside the player, under the player's own parent, so the player
        // needs a parent first.
        w.Root.Transform.SetParent(holder.Transform, true);
        // Added by hand before PointToTarget so that the test's asset source is in place when the
        // arrow is first requested.
        var ani = w.Root.AddComponent<NavAnimation>();
        ani.assets = assets;

        scene.PointToTarget(0, new Vector3(10, 0, 0));
        // The load is not immediate: the arrow is still missing right after the call and exists
        // two frames later.
        Assert.Null(ani.navAniObj);
        w.Host.Run(2);
        var arrow = ani.navAniObj!;
        Assert.True(arrow.ActiveSelf);
        Assert.Same(holder.Transform, arrow.Transform.Parent);
        w.Host.Run(120);
        Assert.Equal(w.Root.Transform.Position, arrow.Transform.Position);
        Assert.Equal(90f, arrow.Transform.EulerAngles.Y, 0);

        // a target object wins over the point while it is shown; within 0.32 m the arrow keeps still
        var monster = new GameObject("monster");
        monster.Transform.Position = new Vector3(0, 0, -10);
        scene.PointToTarget(0, new Vector3(10, 0, 0));
        // The point alone would give yaw 90 (toward +x); the monster at z -10 gives 180, which
        // shows which of them is followed.
        ani.ShowNavAni(monster, new Vector3(10, 0, 0));
        w.Host.Run(120);
        Assert.Equal(180f, arrow.Transform.EulerAngles.Y, 0);
        // At 0.3 m along +x a turning arrow would go to 90, so staying at 180 proves the near
        // limit.
        monster.Transform.Position = w.Root.Transform.Position + new Vector3(0.3f, 0, 0);
        w.Host.Run(30);
        Assert.Equal(180f, arrow.Transform.EulerAngles.Y, 0);
        // Three show calls have been made by now, yet the asset was requested once: the arrow is
        // reused.
        Assert.Single(assets.Requests);

        scene.HideNavAni();
        Assert.False(arrow.ActiveSelf);
        // Destroying the component takes effect with the next step, and the arrow it made must go
        // with it.
        GameObject.Destroy(ani);
        w.Host.Step();
        Assert.False(arrow.IsAlive());
    }
}

/// <summary>The grid export's text, byte for byte.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class NavExportTests : IDisposable
{
    private readonly ObjectFixture f = new();
    private readonly string data = Directory.CreateTempSubdirectory("velk-navexport").FullName;
    private readonly NavExport export;

    public NavExportTests()
    {
        Application.Profile.PersistentDataPath = data;
        // Walks up from the test binaries to the folder holding the solution file. The loop does
        // not stop at a match, so the outermost one wins, and with no match BuiltinPath stays as
        // it was.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) Application.Profile.BuiltinPath = Path.Combine(d.FullName, "content", "builtin");
        // cells of 2 m whose centres are the sampled points: (1, 0) and (3, 0) open, the row at z = -2 blocked
        var grid = new NavGrid(0, 1, 2f, 2, 2);
        grid.SetCell(0, 0, 0, 0.004f);
        grid.SetCell(1, 0, 0, 12.3f);
        grid.SetCell(0, 1, -1, 0);
        grid.SetCell(1, 1, -1, 0);
        NavWorld.Current!.AddGrid(grid);
        // Dots, a space and an asterisk are in the name on purpose: the files come out as
        // m1001navexport, with those characters dropped.
        export = new GameObject("m1001..nav ex*port").AddComponent<NavExport>();
        f.Host.Step();
    }

    public void Dispose()
    {
        f.Dispose();
        // A folder that cannot be removed must not fail a test that has already passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string Folder => Util.DataPath + NavExport.Folder;

    [Fact]
    public void A_two_by_two_grid_with_a_walkable_first_row_writes_the_mask_and_the_heights()
    {
        (export.leftUpStart, export.accuracy, export.height, export.wide, export.maxRayHeight) = (new Vector3(1, 0, 0), 2f, 2, 2, 100);
        export.Exp();
        var mask = File.ReadAllBytes(Path.Combine(Folder, "m1001navexport.txt"));
        Assert.Equal(
            "{\"startPos\":{\"x\":1,\"y\":0,\"z\":0},\r\n\"otherData\":{\"height\":2,\"wide\":2,\"accuracy\":2},\r\n\"mask\":\r\n[[1,1],\n[0,0]]\n}",
            Encoding.UTF8.GetString(mask));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must begin directly with
        // its text.
        Assert.NotEqual(0xEF, mask[0]);
        // Heights have two decimals, so 0.004 becomes 0.00, while a blocked cell is a bare 0 and
        // stays distinguishable from it.
        Assert.Equal("[[0.00,12.30],\n[0,0]]", File.ReadAllText(Path.Combine(Folder, "m1001navexport_height.txt")));
        // one marker per cell, green for walkable and red for not, pooled for the next export
        Assert.Equal(4, export.objs.Count);
        var colours = export.objs.Select(o => o.GetComponent<Velk.Engine.Rendering.MeshRenderer>()!.Material!.GetColor("_Color")).ToList();
        Assert.Equal([Velk.Engine.Rendering.Color.Green, Velk.Engine.Rendering.Color.Green, Velk.Engine.Rendering.Color.Red, Velk.Engine.Rendering.Color.Red], colours);
        // Index 3 is column 1 of row 1: x is 1 + 2 = 3 and z is 0 - 2 = -2, because rows go toward
        // negative z.
        Assert.Equal(new Vector3(3, 0, -2), export.objs[3].Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), export.objs[3].Transform.LocalScale);
        export.Exp();
        Assert.Equal(4, export.objs.Count);
    }

    [Fact]
    public void With_no_rows_the_texts_stop_after_their_openings_and_odd_numbers_keep_seven_digits()
    {
        (export.leftUpStart, export.accuracy, export.height, export.wide) = (new Vector3(1f / 3f, -2.5f, 1e-8f), 0.1f, 0, 3);
        export.Exp();
        // One third must print as 0.3333333; .NET's default shortest form for a float would be
        // 0.33333334.
        Assert.Equal("{\"startPos\":{\"x\":0.3333333,\"y\":-2.5,\"z\":1E-08},\r\n\"otherData\":{\"height\":0,\"wide\":3,\"accuracy\":0.1},\r\n\"mask\":\r\n[",
            File.ReadAllText(Path.Combine(Folder, "m1001navexport.txt")));
        Assert.Equal("[", File.ReadAllText(Path.Combine(Folder, "m1001navexport_height.txt")));
    }

    [Fact]
    public void The_console_command_runs_it_by_name_and_a_failed_write_or_a_huge_grid_is_a_line_not_a_throw()
    {
        Assert.Contains("no object", NavExport.Command(["nothing"]));
        (export.height, export.wide) = (1, 1);
        // The console splits the object's name at its space, so the command has to join the
        // arguments again to find it.
        Assert.Contains("wrote", NavExport.Command(["m1001..nav", "ex*port"]));
        // the folder taken by a file: the write fails and says so
        Directory.Delete(Folder, true);
        // The trailing slash is cut because a file, unlike a folder, cannot be created under a
        // path ending in one.
        File.WriteAllText(Folder.TrimEnd('/'), "in the way");
        Assert.Contains("could not write", NavExport.Command(["m1001..nav", "ex*port"]));
        (export.height, export.wide) = (100_000, 100_000);
        // The folder is still blocked here, so the answer "refused" shows that the size is judged
        // before writing is tried.
        Assert.Contains("refused", NavExport.Command(["m1001..nav", "ex*port"]));
    }
}
