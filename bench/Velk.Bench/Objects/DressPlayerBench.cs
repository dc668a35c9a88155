/*
 * Measures what it costs to dress a player model, layer by layer, against instantiating the bare
 * body alone. Setup builds a headless host, fills Lua tables with just the rows the benchmarks ask
 * for, and registers a matching template for each asset key. A dressing benchmark then builds a
 * root with a "model" child, calls the object manager, and pumps the asset source so that the
 * queued load callbacks run inside the measured time. It counts the resulting transforms and
 * destroys the root at once, so that iterations do not pile up objects under the shared holder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Bench.Objects;

/// <summary>
/// Dressing a player fully from templates already loaded (four weapon parts, the wing, a costume, the
/// four spirit effects and seating it on a mount), as a ratio to instantiating its bare body.
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*DressPlayer*' --job short
/// </summary>
[MemoryDiagnoser]
public class DressPlayerBench
{
    /// <summary>Hands every template over on the next <see cref="Pump"/>, as the resource manager does on a later frame.</summary>
    private sealed class LoadedTemplates : IObjectAssetSource
    {
        /// <summary>
        /// Keys are folder and name joined with no separator, so "model/" and "wp_l" are found as
        /// "model/wp_l".
        /// </summary>
        public readonly Dictionary<string, object> Assets = [];
        private readonly Queue<Action> _due = new();

        public void Load(string folder, string name, Action<object> loaded, Action<string> failed)
        {
            // The lookup happens when the load is requested and only the callback waits. A key
            // missing here reports failure on the next pump even if it is added in between.
            var a = Assets.GetValueOrDefault(folder + name);
            _due.Enqueue(a != null ? () => loaded(a) : () => failed(folder + name));
        }

        /// <summary>
        /// The count is read again after each callback, so a load requested from inside a callback
        /// is also served by this same pump.
        /// </summary>
        public void Pump()
        {
            while (_due.Count > 0) _due.Dequeue()();
        }
    }

    private HeadlessHost _host = null!;
    private ObjectManager _om = null!;
    private readonly LoadedTemplates _assets = new();
    private GameObject _body = null!;
    private GameObject _holder = null!;

    /// <summary>
    /// Adds a child that is either a drawn part with mesh, renderer and its own material, or, with
    /// drawn false, a bare transform to attach things to.
    /// </summary>
    private static GameObject Node(GameObject parent, string name, bool drawn)
    {
        // templates are built out of the world, as the bundle decoder makes them
        var c = GameObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, false);
        if (drawn)
        {
            c.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
            c.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Name = name };
        }
        return c;
    }

    private static GameObject Template(string name, Action<GameObject> build)
    {
        var t = GameObject.CreateTemplate(name);
        build(t);
        return t;
    }

    /// <summary>
    /// Gives the body an animator, six drawn parts and five empty attachment points, so it has 11
    /// direct children. The wing benchmark code finds "wing" by name, so the names here must stay
    /// in step with those lookups.
    /// </summary>
    private static void Body(GameObject t)
    {
        t.AddComponent<Animator>();
        foreach (var n in new[] { "body", "head", "arm_L", "arm_R", "leg_L", "leg_R" }) Node(t, n, true);
        foreach (var n in new[] { "WP_L", "WP_R", "WP_B", "WP_A", "wing" }) Node(t, n, false);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Stands up the data tables in memory. GetData(1, "wingData") returns the row with
        // model_id 190001, while an unknown table or id returns nil. The ids must match the
        // template keys registered below.
        LuaManager.Lua!.GetLuaState()!.DoString("""
            Tables = {
              modelData = { [111101] = { model = "111101" }, [111102] = { model = "111102" }, [180001] = { model = "180001", animation = "180001" },
                            [190001] = { model = "190001" }, [195001] = { model = "195001" }, [195002] = { model = "195002" },
                            [195003] = { model = "195003" }, [195004] = { model = "195004" } },
              weaponData = { [4] = { wp_l_1 = "wp_l", wp_r_1 = "wp_r", wp_b_1 = "wp_b", wp_a_1 = "wp_a", fx_r_1 = "fx_r" } },
              wingData = { [1] = { model_id = 190001 } }, fashionData = { [2] = { model_id_1_1 = 111102 } },
              mountData = { [1] = { model_id = 180001, posture = 0 } },
              shenfaData = { [1] = { model_id = 195001 } }, fieldData = { [1] = { model_id = 195002 } },
              xiantiData = { [1] = { model_id = 195003 } }, fabaoData = { [1] = { model_id = 195004 } } }
            DataTableManager = { GetData = function(id, name) local t = Tables[name]; return t and t[id] end }
            """);
        AppFacade.Instance.AddManager<DataTableManager>(ManagerName.DataTable);
        AppFacade.Instance.AddManager<ObjectManager>(ManagerName.Object);
        _om = LuaManager.Object!;
        _om.assets = _assets;
        // Runs before playerPoint is read on the next line, which is taken to be non-null from
        // then on.
        _om.InitObjectPoint();
        _holder = _om.playerPoint!;

        // The body is kept in a field and instantiated directly; it is not registered under
        // "model/111101", so a load of that key would fail.
        _body = Template("111101", Body);
        var a = _assets.Assets;
        a["model/111102"] = Template("111102", Body);
        a["model/180001"] = Template("180001", t => { t.AddComponent<Animator>(); Node(t, "body", true); Node(t, "ride", false); });
        a["animatorOverride/character/180001"] = new AnimatorController("mount", [], [new AnimatorControllerLayer { Name = "Base Layer", States = [new AnimatorState("Base Layer.Idle")] }]);
        foreach (var n in new[] { "wp_l", "wp_r", "wp_b", "wp_a", "190001" }) a["model/" + n] = Template(n, t => Node(t, "body", true));
        a["effect/binghun/fx_r"] = Template("fx_r", t => Node(t, "glow", true));
        // Each pair gives one key, for example "effect/shenfa/195001", with the id repeated from
        // the modelData rows.
        foreach (var (folder, id) in new[] { ("shenfa", 195001), ("lingyu", 195002), ("xianti", 195003), ("fabao", 195004) })
            a[$"effect/{folder}/{id}"] = Template(id.ToString(System.Globalization.CultureInfo.InvariantCulture), t => Node(t, "body", true));
        // Reuses the mount's controller object, so both keys hand out the same instance.
        a["effect/tongyong/fx_fabao_tongyong"] = a["animatorOverride/character/180001"];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The baseline creates only the body, without root, controller component or pump. Its result
    /// is the direct child count, not the full transform count the other benchmarks return.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int BareBody()
    {
        var model = GameObject.Instantiate(_body, _holder.Transform);
        int n = model.Transform.ChildCount;
        GameObject.DestroyImmediate(model);
        return n;
    }

    [Benchmark]
    public int FullyDressed()
    {
        // The suffix 5 agrees with the uid given to the controller and passed to the calls below;
        // keep them equal.
        var root = new GameObject("111101_5");
        root.Transform.SetParent(_holder.Transform, false);
        var model = GameObject.Instantiate(_body, root.Transform);
        model.Name = "model";
        var pac = model.AddComponent<PlayerAniController>();
        pac.uid = 5;
        // The 4 is the only row in weaponData, and its fields end in _1. Other numbers would find
        // no row in the tables from setup.
        _om.AddLeftOrRightEquip(model, 1, 4, false, false, null);
        _om.LoadWing(model.Transform.Find("wing")!, 1, false, null);
        _om.SetPlayerClothes(root, 1, 1, 2, false, false, null);
        var m = model.Transform;
        _om.SetPlayerShenFa(m, 5, 1, 1, false);
        _om.SetPlayerLingYu(m, 5, 1, 1, false);
        _om.SetPlayerXianTi(m, 5, 1, 1, false);
        _om.SetPlayerFaBao(m, 5, 1, 1, false);
        _om.SetPlayeRide(root, pac, 5, 1, false, false);
        // Templates arrive only here, after all layers have been requested, and in the order they
        // were queued. Counting before this line would miss whatever the callbacks attach.
        _assets.Pump();
        // Passing true counts inactive objects too, so hidden parts still show in the result.
        int n = root.GetComponentsInChildren<Transform>(true).Length;
        GameObject.DestroyImmediate(root);
        return n;
    }

    // the layers one at a time, to see where a full dressing's time goes
    [Benchmark] public int WeaponOnly() => Dress(r => _om.AddLeftOrRightEquip(r.Transform.Find("model")!.GameObject, 1, 4, false, false, null));
    [Benchmark] public int SpiritsOnly() => Dress(r =>
    {
        var m = r.Transform.Find("model")!;
        _om.SetPlayerShenFa(m, 5, 1, 1, false);
        _om.SetPlayerLingYu(m, 5, 1, 1, false);
        _om.SetPlayerXianTi(m, 5, 1, 1, false);
        _om.SetPlayerFaBao(m, 5, 1, 1, false);
    });
    /// <summary>
    /// The controller can be fetched here because the shared helper adds it before it invokes the
    /// layer.
    /// </summary>
    [Benchmark] public int MountOnly() => Dress(r => _om.SetPlayeRide(r, r.Transform.Find("model")!.GameObject.GetComponent<PlayerAniController>(), 5, 1, false, false));
    [Benchmark] public int ClothesOnly() => Dress(r => _om.SetPlayerClothes(r, 1, 1, 2, false, false, null));

    /// <summary>
    /// Shared frame for the single-layer benchmarks. It names the child "model" and sets the uid
    /// before calling the layer, because the layers look the child up by that name. Each result
    /// therefore includes creating the root and body as well as the layer itself.
    /// </summary>
    private int Dress(Action<GameObject> layer)
    {
        var root = new GameObject("111101_5");
        root.Transform.SetParent(_holder.Transform, false);
        var model = GameObject.Instantiate(_body, root.Transform);
        model.Name = "model";
        model.AddComponent<PlayerAniController>().uid = 5;
        layer(root);
        _assets.Pump();
        int n = root.GetComponentsInChildren<Transform>(true).Length;
        GameObject.DestroyImmediate(root);
        return n;
    }
}
