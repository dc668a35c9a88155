using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Bench.Hud;

/// <summary>
/// One frame of the battle HUD: 300 monsters walking in circles, each with its head bar placed
/// over its head late in the frame (one projection and one back-projection, the range test,
/// the name and health rules) and its health dropping every tenth frame (the slow bar's
/// tween), plus 100 floating numbers in flight; against a frame of 300 plain behaviours that
/// each project one point through the main camera.
/// </summary>
[MemoryDiagnoser]
public class HeadBarFrameBench
{
    private const int Units = 300, Numbers = 100;
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private readonly List<Unit> _units = [];
    private int _frame;

    /// <summary>Walks its object round a circle.</summary>
    public sealed class Walker : Behaviour
    {
        public Vector3 Centre;
        public float Phase;
        protected override void Update()
        {
            Phase += Time.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase)) * 2f;
        }
    }

    /// <summary>The baseline: one world point projected per frame.</summary>
    public sealed class Projector1 : Behaviour
    {
        public Vector3 Screen;
        protected override void LateUpdate()
        {
            if (Camera.Main is { } cam) Screen = cam.WorldToScreenPoint(Transform.Position + new Vector3(0, 2, 0));
        }
    }

    private static string Content(params string[] parts)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) d = d.Parent;
        return Path.Combine([d!.FullName, "content", .. parts]);
    }

    private void World()
    {
        _host = new HeadlessHost();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 20, -25);
        cam.Transform.EulerAngles = new Vector3(35, 0, 0);
        _camera = cam.AddComponent<Camera>();
        var follow = cam.AddComponent<MyCamera>();
        follow.Enabled = false;
        follow.Distance = 12;
        follow.target = new GameObject("target");
        _ = UIStage.Inst;
    }

    private static Vector3 Spot(int i) => new((i % 20 - 10) * 2f, 0, (i / 20) * 2f);

    [GlobalSetup(Target = nameof(PlainProjections))]
    public void SetupPlain()
    {
        World();
        for (int i = 0; i < Units; i++)
        {
            var go = new GameObject("p" + i);
            go.AddComponent<Walker>().Centre = Spot(i);
            go.AddComponent<Projector1>();
        }
        _host.Step();
    }

    [GlobalSetup(Targets = [nameof(HeadBarsAndNumbers), nameof(HeadBarsOnly)])]
    public void SetupBars()
    {
        World();
        UIPackage.AddPackage(UIPackage.FromFolder(Content("ui", "HeadBar")));
        var numbers = Content("ui", "battleword");
        if (Directory.Exists(numbers)) UIPackage.AddPackage(UIPackage.FromFolder(numbers));
        for (int i = 0; i < Units; i++)
        {
            var go = new GameObject("m" + i);
            go.AddComponent<Walker>().Centre = Spot(i);
            var u = go.AddComponent<Monster>();
            u.uid = 1000 + i;
            u.objectType = (EnumType.ObjectType)3;
            u.headName = "monster " + i;
            u.hp = u.hpMax = 100_000;
            _units.Add(u);
        }
        _host.Step();
        for (int i = 0; i < Numbers; i++) Emit(i);
    }

    private void Emit(int i)
    {
        var u = _units[i % Units];
        DamageTextMgr.inst.Emit(u.Transform, Vector3.Zero, (int)EnumType.DamageType.ATTACK, 100 + i, u.objectType, EnumType.HPType.HP);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainProjections() => _host.Step();

    [Benchmark]
    public void HeadBarsAndNumbers()
    {
        // a tenth of the units are hit each frame and as many new numbers start (about 100 stay in flight)
        int f = _frame++;
        for (int k = 0; k < Units / 10; k++)
        {
            var u = _units[(f * (Units / 10) + k) % Units];
            u.hp = u.hp > 1000 ? u.hp - 1 : u.hpMax;
            u.UpdateHp(u.hp, EnumType.DamageType.ATTACK, 0);
        }
        for (int k = 0; k < 3; k++) Emit(f * 3 + k);
        _host.Step();
    }

    /// <summary>The bars alone: placed and ruled every frame, no hits and no new numbers (those emitted at set-up run out).</summary>
    [Benchmark]
    public void HeadBarsOnly() => _host.Step();
}
