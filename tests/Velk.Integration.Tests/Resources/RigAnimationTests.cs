/*
 * Builds the repository's content into a temporary folder and checks that the character bundles
 * agree with one another and animate as expected. The constructor does the build, Load brings
 * bundles into the process-wide AssetBundle table, and Body assembles one character from them.
 * Tests open a HeadlessHost before creating objects and step it, since the animators advance only
 * with its frames. Dispose empties the shared table and then deletes the folder.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Shared;
using Velk.Content;
using Velk.Engine.Animation;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Raylib.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Resources;

/// <summary>The built bodies: templates with animators, clips, the base controller, overrides and action configurations that agree.</summary>
public sealed class RigAnimationTests : IDisposable
{
    /// <summary>
    /// The list also decides which effect pools are compared with an action configuration, because
    /// only these ids have a body.
    /// </summary>
    private static readonly string[] Bodies = ["111101", "111201", "112101", "112201", "113101", "113201"];
    /// <summary>
    /// The system adds a unique suffix to the prefix, so test runs do not write into each other's
    /// output.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("velk-rig").FullName;
    private readonly string _built;

    /// <summary>
    /// xUnit creates the class anew for each case, so the full build runs once per fact and once
    /// per theory row. A failed build stops the test here with its errors listed.
    /// </summary>
    public RigAnimationTests()
    {
        _built = Path.Combine(_root, "built");
        var report = new ContentBuilder(ClientResourceFixture.RepoContent(), _built).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        ActionRecords.Register();
    }

    public void Dispose()
    {
        // The table is static and would carry bundles over into the next test, so it is emptied
        // before the files go. A folder that cannot be deleted does not fail the test.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Names already in the table are skipped, because each body asks again for the shared material
    /// and controller bundles. The name is both the path under the build folder and the key in the
    /// table.
    /// </summary>
    private void Load(params string[] bundles)
    {
        foreach (var b in bundles)
            if (AssetBundle.GetLoaded(b) is null) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(_built, b), b));
    }

    /// <summary>A body built as the game builds one: its template under a root, its override on the model's animator.</summary>
    private (GameObject Model, Animator Animator) Body(string id)
    {
        // The shared bundles come first, so that the model and the override find what they refer
        // to.
        Load("materials/unit.pkg3d", "animator/humanoid.pkg3d", $"model/{id}.pkg3d", $"animatoroverride/character/{id}.pkg3d");
        var model = GameObject.Instantiate(AssetBundle.GetLoaded($"model/{id}.pkg3d")!.LoadAsset<GameObject>(id)!);
        var animator = model.GetComponent<Animator>()!;
        // The override is set on the instance, which leaves the template unchanged.
        animator.RuntimeAnimatorController = AssetBundle.GetLoaded($"animatoroverride/character/{id}.pkg3d")!.LoadAsset<AnimatorOverrideController>(id);
        return (model, animator);
    }

    [Fact]
    public void Every_body_idles_with_moving_arms_and_head_and_its_actions_fire_where_its_configuration_says()
    {
        using var host = new HeadlessHost();
        // The fire points refer to audio clips. Their bundle is loaded ahead of the configurations
        // so that the audioClip check below can hold.
        Load("sound/skill/swing_1.pkg3d");
        foreach (var id in Bodies)
        {
            var (model, animator) = Body(id);
            Assert.NotNull(model.Transform.Find("arm_R")!.GetComponent<Velk.Engine.Rendering.SkinnedMeshRenderer>());
            Assert.True(animator.IsInitialized);
            host.Step(0.05f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName("Base Layer.Idle"));
            Assert.Equal((2f, true), (info.Length, info.Loop));
            var arm = model.Transform.Find("arm_L")!;
            var head = model.Transform.Find("head")!;
            var wp = model.Transform.Find("WP_L")!;
            // Ten steps of 0.05 s move the 2 s idle loop on by 0.5 s, a quarter of its length, so
            // the pose cannot have come back to its start.
            var (a0, h0, w0) = (arm.LocalRotation, head.LocalRotation, wp.LocalPosition);
            for (int i = 0; i < 10; i++) host.Step(0.05f);
            Assert.NotEqual(a0, arm.LocalRotation);
            Assert.NotEqual(h0, head.LocalRotation);
            Assert.NotEqual(w0, wp.LocalPosition); // the weapon point follows the hand

            // the action configuration: its fire points are the clips' event indexes, its lengths the clips'
            Load($"config/action/{id}.pkg3d");
            var agent = AssetBundle.GetLoaded($"config/action/{id}.pkg3d")!.LoadAsset<ActionAgent>(id)!;
            var clips = AssetBundle.GetLoaded($"model/{id}.pkg3d")!;
            // The comparison is ordered, so the actions must appear in the configuration in
            // exactly this sequence.
            Assert.Equal(["Attack01", "Attack02", "Attack03", "Attack04", "Skill01", "Skill02", "Skill03", "Skill04", "Skill07", "Jump"],
                agent.actionList.Select(a => a.aniStateType.ToString()));
            foreach (var a in agent.actionList)
            {
                var clip = clips.LoadAsset<AnimationClip>(a.aniStateType.ToString())!;
                Assert.Equal(clip.Length, a.aniClipLength);
                var codes = clip.Events.Where(e => e.FunctionName == "OnCameraShakeEvent").Select(e => e.IntParameter).ToArray();
                // A code is the fire point's number, from 1, times 10000 plus the state's value.
                // With a state value of 5 and two fire points the clip must carry 10005 and then
                // 20005, and the audio and effect events must carry the same codes in the same
                // order.
                Assert.Equal(Enumerable.Range(1, a.actionFireDatas.Count).Select(k => k * 10000 + (int)a.aniStateType), codes);
                Assert.All(new[] { "OnAudioEvent", "OnEffectEvent" }, fn => Assert.Equal(codes, clip.Events.Where(e => e.FunctionName == fn).Select(e => e.IntParameter)));
                Assert.True(a.cameraZoomData.speed <= 0);
                Assert.All(a.actionFireDatas, f => Assert.NotNull(f.audioData!.audioClip));
                Assert.False(clip.Loop);
            }
            // No action may have a positive zoom speed, but each body needs at least one below
            // zero, so a configuration of nothing but zeros fails.
            Assert.Contains(agent.actionList, a => a.cameraZoomData.speed < 0);
            GameObject.Destroy(model);
        }
        // each job pool has one effect per fire point of its body's action of that state, every template present
        foreach (var fx in Directory.GetFiles(Path.Combine(_built, "effect", "skill"), "*.pkg3d")) Load("effect/skill/" + Path.GetFileName(fx));
        // The effect bundles are loaded before the pools that refer to them, so that each
        // effectObj can be resolved.
        foreach (var pool in new[] { "111101", "112101", "113101", "common", "121031" })
        {
            Load($"config/effect/{pool}.pkg3d");
            var effects = AssetBundle.GetLoaded($"config/effect/{pool}.pkg3d")!.LoadAsset<EffectAgent>(pool)!.effectList;
            Assert.NotEmpty(effects);
            Assert.All(effects, e => Assert.All(e.effectSubData, sub => Assert.NotNull(sub.effectObj)));
            if (!Bodies.Contains(pool)) continue;
            Load($"config/action/{pool}.pkg3d");
            var actions = AssetBundle.GetLoaded($"config/action/{pool}.pkg3d")!.LoadAsset<ActionAgent>(pool)!.actionList;
            // Single throws if a state is missing from the actions or listed twice, so each effect
            // must match exactly one action.
            foreach (var e in effects)
                Assert.Equal(actions.Single(a => a.aniStateType == e.aniStateType).actionFireDatas.Count, e.effectSubData.Count);
        }
    }

    [Fact]
    public void The_base_controller_runs_on_bRun_hits_from_any_state_and_returns_to_idle_after_an_action()
    {
        using var host = new HeadlessHost();
        var (_, a) = Body("112101");
        host.Step(0.05f);
        a.SetBool("bRun", true);
        // Five steps give the blend from Idle to Run 0.25 s to finish, since the current state
        // changes only when the blend is over.
        for (int i = 0; i < 5; i++) host.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Run"));
        // Play jumps straight to the state, so clearing bRun in the same frame does not lead
        // through Idle first.
        a.Play("Combo_Machine.Attack01");
        a.SetBool("bRun", false);
        host.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Combo_Machine.Attack01"));
        // One second passes with no parameter set, so the return to Idle comes from the controller
        // itself.
        for (int i = 0; i < 20; i++) host.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        a.SetInteger("Action", 31);
        host.Step(0.05f);
        // After a single step the hit may still be blending in, so it counts as either the current
        // or the next state.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit_Machine.Hit") || a.GetNextAnimatorStateInfo(0).IsName("Hit_Machine.Hit"));
        // The parameter is cleared first, or the any-state transition could pull the body out of
        // Dead again.
        a.SetInteger("Action", 0);
        a.Play("Base Layer.Dead");
        // Two seconds go by without a return to Idle, unlike after the attack.
        for (int i = 0; i < 40; i++) host.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Dead")); // holds
    }

    /// <summary>
    /// Each row gives a state's full path, with its state machine in front, and whether it loops.
    /// </summary>
    [Theory]
    [InlineData("Base Layer.Idle", true)]
    [InlineData("Base Layer.Run", true)]
    [InlineData("Base Layer.Dead", false)]
    [InlineData("Base Layer.Dazuo", true)]
    [InlineData("Base Layer.Collect", true)]
    [InlineData("Base Layer.Jump", false)]
    [InlineData("Ride_Machine.Ride_idle", true)]
    [InlineData("Ride_Machine.Ride_run", true)]
    [InlineData("Combo_Machine.Attack01", false)]
    [InlineData("Combo_Machine.Attack04", false)]
    [InlineData("Skill_Machine.Skill01", false)]
    [InlineData("Skill_Machine.Skill04", false)]
    [InlineData("Skill_Machine.Skill07", false)]
    [InlineData("Hit_Machine.Hit", false)]
    public void The_humanoid_plays_each_state_by_its_full_path_in_layer_0(string path, bool loop)
    {
        using var host = new HeadlessHost();
        var (_, a) = Body("113201");
        a.Play(path, 0, 0f);
        // The step is only 0.01 s, so a state that does not loop is read before it can end and
        // move on.
        host.Step(0.01f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(path), path);
        Assert.Equal(loop, info.Loop);
        Assert.Equal(Animator.StringToHash(path), info.FullPathHash);
    }

    [WindowFact]
    public void A_body_is_drawn_in_two_idle_poses_a_second_apart()
    {
        var shots = new List<PngImage>();
        // a window run ends its world, so each pose gets its own
        foreach (var (t, file) in new[] { (0.25f, "idle-pose-0.5s.png"), (0.75f, "idle-pose-1.5s.png") })
        {
            using var host = new HeadlessHost();
            Load("textures/ground.pkg3d", "materials/ground.pkg3d", "scenes/m1001.pkg3d");
            // The scene is loaded before the body because it supplies the main camera used below.
            Assert.NotNull(Velk.Engine.Scenes.SceneLoader.LoadScene("m1001"));
            var (model, animator) = Body("111101");
            var root = new GameObject("111101_1");
            model.Transform.SetParent(root.Transform, false);
            var cam = Velk.Engine.Rendering.Camera.Main!;
            // the follow camera's pose for the map: pitch 40, 12 m from the player's chest
            cam.Transform.EulerAngles = new Vector3(40, 0, 0);
            // Forward depends on the angles, so the rotation has to be set before the position.
            cam.Transform.Position = new Vector3(0, 1, 0) - cam.Transform.Forward * 12;
            animator.Speed = 0; // the pose is set by time; nothing advances with the window's clock
            animator.Play("Base Layer.Idle", 0, t);
            host.Step(0.01f);
            var png = Path.Combine(TestOutput.Dir, file);
            // Removes a picture from an earlier run, so that a failed capture cannot pass with an
            // old one.
            File.Delete(png);
            new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
            shots.Add(PngImage.Load(png));
        }
        // the red right arm is near the screen's middle in both, and the pictures differ where the arms swing
        foreach (var img in shots)
        {
            // Sums the x positions of the red pixels and counts them, so rx / rn is their average
            // column. The check that rn exceeds 30 comes first and also rules out a division by
            // zero. In a picture 1000 pixels wide the average must lie between 400 and 650.
            long rx = 0, rn = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var (r, g, b, _) = img[x, y];
                    if (r > 120 && g < 90 && b < 90) { rx += x; rn++; }
                }
            Assert.True(rn > 30, "the red right arm is visible");
            Assert.InRange(rx / rn, img.Width * 0.4, img.Width * 0.65);
        }
        long differing = 0;
        // Each pixel takes four bytes, of which only red and blue are compared. Differences of 40
        // and 30 add up to 70 and count, while 30 and 30 make 60 and do not.
        for (int i = 0; i < shots[0].Rgba.Length; i += 4)
            if (Math.Abs(shots[0].Rgba[i] - shots[1].Rgba[i]) + Math.Abs(shots[0].Rgba[i + 2] - shots[1].Rgba[i + 2]) > 60) differing++;
        Assert.True(differing > 50, $"only {differing} pixels differ between the poses");
    }
}
